using System.Runtime.CompilerServices;

// The app's tests reach the internal test seams (resets of static state, the worker scheduler, the asset root).
[assembly: InternalsVisibleTo("SpectraCam.App.Tests")]
