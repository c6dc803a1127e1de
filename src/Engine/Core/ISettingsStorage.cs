using System.Text.Json;
using SpectraCam.Engine.IO;

namespace SpectraCam.Engine;

/// <summary>Where the settings live between runs.</summary>
public interface ISettingsStorage
{
    /// <summary>
    /// The stored text, or null when nothing is stored yet. Something stored that must not be read as settings (not
    /// a regular file, too large) throws an <see cref="UnusableFileException"/>; a store that cannot be read throws
    /// an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    string? Read();

    /// <summary>Replaces the stored text as one step: a reader sees the old text or the new one, never a mix.</summary>
    void Write(string text);

    /// <summary>Keeps a copy of an unreadable text beside the store and returns where it went.</summary>
    string MoveAside(string reason);
}
