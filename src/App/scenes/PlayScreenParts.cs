using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using SpectraCam.Screens;
using SpectraCam.Vision;

namespace SpectraCam.Scenes;

/// <summary>
/// What the play screen's base layout hands to the builders of its features (<see cref="SharingControls"/>,
/// <see cref="CaptureControls"/>, <see cref="LiveModeViews"/>, <see cref="CameraStateControls"/>,
/// <see cref="RecordingControls"/>): the canvases, the camera picture, the places kept free for controls, the mode
/// window, the camera feed and the screen's keyboard shortcuts. A builder takes what it needs from here and returns
/// what a later builder needs; nothing is shared through fields.
/// </summary>
/// <param name="Ui">The interface canvas, over the picture.</param>
/// <param name="View">The view canvas, which the current mode's render camera draws.</param>
/// <param name="Picture">The camera picture on the view canvas.</param>
/// <param name="BottomBar">The bottom bar, above the banner's strip.</param>
/// <param name="ShareSlot">The free place at the bottom bar's right end (240x250 units).</param>
/// <param name="CaptureRow">The free row over the bottom bar, for the capture controls.</param>
/// <param name="SideRail">The free column along the right edge, for the view's round toggles, stacked from its top.</param>
/// <param name="ModeWindow">The mode window's panel.</param>
/// <param name="ModeItems">The mode window's items, one per mode, named by <see cref="PlayScreen.ItemName"/>.</param>
/// <param name="ModesButton">The top bar's button that opens the mode window.</param>
/// <param name="Feed">The camera feed.</param>
/// <param name="Keys">The screen's keyboard shortcuts.</param>
public sealed record PlayScreenParts(
    Canvas Ui,
    Canvas View,
    RawImage Picture,
    RectTransform BottomBar,
    RectTransform ShareSlot,
    RectTransform CaptureRow,
    RectTransform SideRail,
    RectTransform ModeWindow,
    RectTransform ModeItems,
    Button ModesButton,
    CameraManager Feed,
    KeyboardShortcuts Keys);
