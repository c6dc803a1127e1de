using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SpectraCam.Desktop.Host;

public static partial class DisplayProbe
{
    /// <summary>
    /// Tries what the window library will do on X: make an OpenGL 3.3 core context. The window library cannot be
    /// asked, because it crashes when that fails; here a refusal is an X error caught by a handler of our own.
    /// </summary>
    private static unsafe class GlxProbe
    {
        private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011,
            GlxRgbaBit = 1, GlxDoubleBuffer = 5, GlxContextMajor = 0x2091, GlxContextMinor = 0x2092,
            GlxProfileMask = 0x9126, GlxCoreProfile = 1;

        private static int _errors;
        private static IntPtr _held;

        /// <summary>What X answered; unknown when the libraries or the extension are not there.</summary>
        public static GlxAnswer CanMakeCoreContext(string displayName)
        {
            try
            {
                var display = XOpenDisplay(displayName);
                if (display == IntPtr.Zero) return GlxAnswer.NoDisplay;
                // The connection stays open until the process ends: an X server whose last client leaves resets
                // itself (a virtual one does by default) and refuses the window's connection while it does.
                _held = display;
                return TryCoreContext(display);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return GlxAnswer.Unknown;
            }
        }

        private static GlxAnswer TryCoreContext(IntPtr display)
        {
            int* fbAttributes = stackalloc int[]
            {
                GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0,
            };
            var configs = glXChooseFBConfig(display, XDefaultScreen(display), fbAttributes, out int count);
            if (configs == IntPtr.Zero || count == 0) return GlxAnswer.NoOpenGl33;
            try
            {
                var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)
                    glXGetProcAddressARB("glXCreateContextAttribsARB");
                if (create == null) return GlxAnswer.Unknown;
                int* contextAttributes = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxProfileMask, GlxCoreProfile, 0 };
                _errors = 0;
                var previous = XSetErrorHandler(&OnXError);
                IntPtr context;
                try
                {
                    context = create(display, *(IntPtr*)configs, IntPtr.Zero, 1, contextAttributes);
                    XSync(display, 0);
                }
                finally
                {
                    XSetErrorHandler(previous);
                }
                if (context == IntPtr.Zero || _errors > 0)
                {
                    if (context != IntPtr.Zero) glXDestroyContext(display, context);
                    return GlxAnswer.NoOpenGl33;
                }
                glXDestroyContext(display, context);
                return GlxAnswer.Usable;
            }
            finally
            {
                XFree(configs);
            }
        }

        /// <summary>Counts the error instead of ending the process, which is what X does by default.</summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int OnXError(IntPtr display, IntPtr error)
        {
            _errors++;
            return 0;
        }

        private const string X11 = "libX11.so.6", Gl = "libGL.so.1";

        [DllImport(X11, CharSet = CharSet.Ansi)] private static extern IntPtr XOpenDisplay(string name);
        [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
        [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
        [DllImport(X11)] private static extern int XFree(IntPtr data);
        [DllImport(X11)] private static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
        [DllImport(Gl)] private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);
        [DllImport(Gl, CharSet = CharSet.Ansi)] private static extern IntPtr glXGetProcAddressARB(string name);
        [DllImport(Gl)] private static extern void glXDestroyContext(IntPtr display, IntPtr context);
    }

}
