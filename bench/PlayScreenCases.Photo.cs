using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Foundation;
using SpectraCam.Vision;
using EngineObject = SpectraCam.Engine.Object;

namespace SpectraCam.Bench;

partial class PlayScreenCases
{
    public const string PHOTO = "Photo", PHOTO_PNG = "Photo PNG";

    /// <summary>Photos the case takes; their median time from the capture moment to the file on disk is printed.</summary>
    public const int PHOTOS = 20;

    /// <summary>
    /// Heat with photos taken one after another as the shutter takes them (the countdown off), each once the one
    /// before is on disk, so the frames show what photos cost and each photo's time from the capture moment (the
    /// picture rendered and read at the camera's crop) to its file on disk is its own, not a queue's. The median of
    /// the first <see cref="PHOTOS"/> is printed when they are done (or at the case's end, with how many were done).
    /// Measured on its own: the plain blocks would photograph the plain picture. The photos begin with the measured
    /// frames, after the warm-up, in the format given (JPEG, the default, or PNG); the peak working set of the
    /// process is printed with the median.
    /// </summary>
    private static BenchCase Photos(string name, string format)
    {
        PhotoSeries? series = null;
        int timer = 0;
        string? formatBefore = null;
        return new BenchCase(name,
            Enter: () =>
            {
                ModeController().CurrentMode = ModeManager.Mode.Heat;
                formatBefore = PhotoFormat.ForThisRun;
                PhotoFormat.ForThisRun = format;
                timer = PlayerPrefsUtility.Get(PrefsKeys.CAPTURE_TIMER, 0);
                PlayerPrefsUtility.Set(PrefsKeys.CAPTURE_TIMER, 0);
                var shutter = PhotoShutter.Instance ?? throw new InvalidOperationException("The play screen has no photo shutter");
                series = shutter.gameObject.AddComponent<PhotoSeries>();
                series.caseName = name;
            },
            Leave: () =>
            {
                series?.Finish();
                if (series.IsAlive()) EngineObject.Destroy(series!);
                PlayerPrefsUtility.Set(PrefsKeys.CAPTURE_TIMER, timer);
                PhotoFormat.ForThisRun = formatBefore;
            })
        {
            PairedWithPlain = false,
            Measuring = () => series?.Begin(),
        };
    }

    /// <summary>Presses the shutter whenever no photo is on its way, and notes each photo's time to disk.</summary>
    private sealed class PhotoSeries : MonoBehaviour
    {
        private readonly List<double> _seconds = new();
        private bool _waiting, _reported, _begun;

        /// <summary>The case's name, for its line.</summary>
        public string caseName = PHOTO;

        /// <summary>The measured frames begin: so do the photos.</summary>
        public void Begin() => _begun = true;

        protected override void OnEnable() => PhotoShutter.PhotoSaved += Saved;

        protected override void OnDisable() => PhotoShutter.PhotoSaved -= Saved;

        protected override void Update()
        {
            if (!_begun || _waiting || _seconds.Count >= PHOTOS) return;
            _waiting = true;
            PhotoShutter.Instance?.Shutter();
        }

        private void Saved(PhotoShutter.SavedPhoto photo)
        {
            _waiting = false;
            _seconds.Add(photo.Seconds);
            if (_seconds.Count == PHOTOS) Finish();
        }

        /// <summary>Prints the median of the photos so far, once.</summary>
        public void Finish()
        {
            if (_reported) return;
            _reported = true;
            if (_seconds.Count == 0)
            {
                Console.WriteLine($"{caseName}: no photo was saved");
                return;
            }
            var sorted = _seconds.Order().ToArray();
            double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            Console.WriteLine($"{caseName}: capture moment to file on disk, median of {sorted.Length} photos {median * 1000:0} ms "
                + $"(fastest {sorted[0] * 1000:0}, slowest {sorted[^1] * 1000:0}), {FrameCapture.Instance?.NativeCropSize()}, "
                + $"peak working set {process.PeakWorkingSet64 / (1024.0 * 1024):0} MB");
        }
    }
}
