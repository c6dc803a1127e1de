#!/usr/bin/env bash
# Restores, builds and runs every test project. The display tests need OpenGL: where no display is
# set, they run under a virtual X server (Xvfb) with Mesa's software renderer, installed here if missing, as are
# ffmpeg for the video tests and the TurboJPEG library for the webcam decoding tests.
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=()
command -v Xvfb >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] \
  || need_pkgs+=(libgl1-mesa-dri libglx-mesa0)
# The video tests record real files through ffmpeg and read them with ffprobe.
command -v ffmpeg >/dev/null 2>&1 && command -v ffprobe >/dev/null 2>&1 || need_pkgs+=(ffmpeg)
# The sound tests record from a sound server of their own: a private session bus, PipeWire, its session manager
# and its pulse server, with pactl to make a tone the microphone hears.
for p in dbus-daemon:dbus pipewire:pipewire wireplumber:wireplumber pipewire-pulse:pipewire-pulse pactl:pulseaudio-utils; do
  command -v "${p%%:*}" >/dev/null 2>&1 || need_pkgs+=("${p##*:}")
done
# The virtual camera tests publish a PipeWire camera through gst-launch-1.0 in a private session (D-Bus, PipeWire,
# WirePlumber) and read it back with pw-dump and the PipeWire source.
command -v pw-dump >/dev/null 2>&1 || need_pkgs+=(pipewire-bin)
command -v gst-launch-1.0 >/dev/null 2>&1 || need_pkgs+=(gstreamer1.0-tools)
[ -e /usr/lib/x86_64-linux-gnu/gstreamer-1.0/libgstpipewire.so ] || [ -e /usr/lib/aarch64-linux-gnu/gstreamer-1.0/libgstpipewire.so ] \
  || need_pkgs+=(gstreamer1.0-pipewire)
gst-inspect-1.0 rawvideoparse >/dev/null 2>&1 && gst-inspect-1.0 videoconvert >/dev/null 2>&1 && gst-inspect-1.0 pngenc >/dev/null 2>&1 \
  || need_pkgs+=(gstreamer1.0-plugins-base gstreamer1.0-plugins-good)
# The webcams' MJPEG frames are decoded by the TurboJPEG library; the decoding tests need it.
ldconfig -p 2>/dev/null | grep 'libturbojpeg\.so\.0' >/dev/null || need_pkgs+=(libturbojpeg0)
# The install tests check the installed menu entry and software-centre entry with the freedesktop validators and
# build the Debian package.
command -v desktop-file-validate >/dev/null 2>&1 || need_pkgs+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need_pkgs+=(appstream)
command -v dpkg-deb >/dev/null 2>&1 || need_pkgs+=(dpkg)
# The screen-scale test sets the Xft.dpi resource on its own virtual display.
command -v xprop >/dev/null 2>&1 || need_pkgs+=(x11-utils)
# The emulated webcams (tools/emulated-webcam.sh) are a C library built here with the system's compiler.
command -v gcc >/dev/null 2>&1 && [ -e /usr/include/linux/videodev2.h ] || need_pkgs+=(gcc libc6-dev linux-libc-dev)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "test.sh: installing ${need_pkgs[*]}"
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}" >/dev/null
  else
    echo "test.sh: missing ${need_pkgs[*]}; install them (as root) to run the display tests" >&2
  fi
fi

dotnet build SpectraCam.sln -c Release -nologo -v quiet
tools/emulated-webcam.sh --build-only

dotnet test tests/Engine.Tests -c Release --no-build -nologo
dotnet test tests/App.Tests -c Release --no-build -nologo

if [ -d tests/Desktop.Tests ]; then
  if [ -n "${DISPLAY:-}" ]; then
    dotnet test tests/Desktop.Tests -c Release --no-build -nologo
  else
    # The free display is looked for from a random number: two runs that start together from the same number can
    # both take one display, and the second run's programs lose it when the first run ends.
    xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x1024x24" dotnet test tests/Desktop.Tests -c Release --no-build -nologo
  fi
  # A benchmark smoke run: every case for a few frames, so that a broken case fails here. Its figures mean nothing
  # and are never checked.
  bench_smoke() {
    if [ -n "${DISPLAY:-}" ]; then
      dotnet run -c Release --no-build --project bench -- "$@" >/dev/null
    else
      xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x1024x24" dotnet run -c Release --no-build --project bench -- "$@" >/dev/null
    fi
  }
  bench_smoke --smoke
  bench_smoke --process --frames 15
  bench_smoke --mjpeg --frames 10
fi
