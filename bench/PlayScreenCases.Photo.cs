using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Foundation;
using SpectraCam.Vision;
using EngineObject = SpectraCam.Engine.Object;

namespace SpectraCam.Bench;

partial class PlayScreenCases
{
    public const string PHOTO = "Photo";

    /// <summary>Photos the case takes; their median time from the capture moment to the file on disk is printed.</summary>
    public const int PHOTOS = 20;

    /// <summary>
    /// Heat with photos taken one after another as the shutter takes them (the countdown off), each once the one
    /// before is on disk, so the frames show what photos cost and each photo's time from the capture moment (the
    /// picture rendered and read at the camera's crop) to its file on disk is its own, not a queue's. The median of
    /// the first <see cref="PHOTOS"/> is printed when they are done (or at the case's end, with how many were done).
    /// Measured on its own: the plain blocks would photograph the plain picture.
    /// </summary>
    private static BenchCase Photos()
    {
        PhotoSeries? series = null;
        int timer = 0;
        return new BenchCase(PHOTO,
            Enter: () =>
            {
                ModeController().CurrentMode = ModeManager.Mode.Heat;
                timer = PlayerPrefsUtility.Get(PrefsKeys.CAPTURE_TIMER, 0);
                PlayerPrefsUtility.Set(PrefsKeys.CAPTURE_TIMER, 0);
                var shutter = PhotoShutter.Instance ?? throw new InvalidOperationException("The play screen has no photo shutter");
                series = shutter.gameObject.AddComponent<PhotoSeries>();
            },
            Leave: () =>
            {
                series?.Finish();
                if (series.IsAlive()) EngineObject.Destroy(series!);
                PlayerPrefsUtility.Set(PrefsKeys.CAPTURE_TIMER, timer);
            })
        {
            PairedWithPlain = false,
        };
    }

    /// <summary>Presses the shutter whenever no photo is on its way, and notes each photo's time to disk.</summary>
    private sealed class PhotoSeries : MonoBehaviour
    {
        private readonly List<double> _seconds = new();
        private bool _waiting, _reported;

        protected override void OnEnable() => PhotoShutter.PhotoSaved += Saved;

        protected override void OnDisable() => PhotoShutter.PhotoSaved -= Saved;

        protected override void Update()
        {
            if (_waiting || _seconds.Count >= PHOTOS) return;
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
                Console.WriteLine($"{PHOTO}: no photo was saved");
                return;
            }
            var sorted = _seconds.Order().ToArray();
            double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
            Console.WriteLine($"{PHOTO}: capture moment to file on disk, median of {sorted.Length} photos {median * 1000:0} ms "
                + $"(fastest {sorted[0] * 1000:0}, slowest {sorted[^1] * 1000:0}), {FrameCapture.Instance?.NativeCropSize()}");
        }
    }
}
