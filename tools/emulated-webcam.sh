#!/usr/bin/env bash
# Runs a command with emulated V4L2 webcams in place of real ones, for tests and for trying the webcam path by hand:
#
#   tools/emulated-webcam.sh [--name NAME] [--bus BUS] [--mjpeg WxH@FPS] [--yuyv WxH@FPS] [--nv12 WxH@FPS] [--frames DIR]
#       [--plug-at S] [--vanish-at S] [--return-at S] [--silent-at S] [--busy] [--busy-streaming]
#       [--webcam ...the next device's options...] -- COMMAND ARGS...
#
#   --mjpeg, --yuyv, --nv12   a format offered (repeatable); without any: MJPEG 1280x720@30 and YUYV 640x480@30
#   --frames DIR      the frames sent: DIR's *.jpg for MJPEG, *.yuyv (raw YUYV 4:2:2) for YUYV and *.nv12 (raw
#                     NV12 4:2:0) for NV12, in name order,
#                     over and over; without it, frames of ffmpeg's testsrc2, every other MJPEG frame without its
#                     Huffman tables as many webcams send them
#   --vanish-at S     unplugged S seconds after the program first streams from it (every call fails with ENODEV,
#                     its /dev entry goes); --return-at S: plugged back in; --silent-at S: sends no more frames.
#                     S may be "signal": at the next SIGUSR1 sent to this script (it is passed to the command)
#   --plug-at S       not plugged in at the start; plugged in S seconds after the program loads the emulation (at
#                     its first look for webcams), or at a signal
#   --busy            another program holds it: opening it fails with EBUSY
#   --busy-streaming  another program streams from it: it opens, but setting its format fails with EBUSY
#
# The command sees the emulated devices as /dev/video0, /dev/video1 ... in a private mount namespace (an overlay
# over /dev, so no real device is touched or seen), and SpectraCam's webcam code reaches them through the
# emulation library (SPECTRACAM_WEBCAM_EMULATION); other programs see nothing. The library and the frames are built
# on first use under build/emulated-webcam (or $SPECTRACAM_BUILD_DIR/emulated-webcam). Needs root, or unprivileged
# user namespaces. "--build-only" builds them and ends. Everything made for the run is removed when the command ends; its exit code is the script's.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(dirname "$here")"
build="${SPECTRACAM_BUILD_DIR:-$root/build}/emulated-webcam"

usage() { sed -n '2,/^set -e/p' "$0" | sed '$d; s/^# \{0,1\}//' >&2; exit 2; }
die() { echo "emulated-webcam.sh: $*" >&2; exit 2; }

# Builds the library and the Huffman table remover when missing or older than their sources; runs that start
# together build once.
build_tools() {
  mkdir -p "$build"
  exec 9>"$build/.lock"
  flock 9
  local src="$here/emulated-webcam"
  if [ ! -e "$build/libemulated-webcam.so" ] || [ "$src/emulated_webcam.c" -nt "$build/libemulated-webcam.so" ]; then
    gcc -O2 -Wall -shared -fPIC -o "$build/libemulated-webcam.so.new" "$src/emulated_webcam.c" -lpthread -ldl
    mv -f "$build/libemulated-webcam.so.new" "$build/libemulated-webcam.so"
  fi
  if [ ! -e "$build/strip_huffman" ] || [ "$src/strip_huffman.c" -nt "$build/strip_huffman" ]; then
    gcc -O2 -Wall -o "$build/strip_huffman.new" "$src/strip_huffman.c"
    mv -f "$build/strip_huffman.new" "$build/strip_huffman"
  fi
  flock -u 9
}

# The folder of testsrc2 frames for a format (MJPG, YUYV or NV12) and size, made once.
frames_for() {
  local code=$1 size=$2 dir="$build/frames/$1-$2"
  if [ ! -e "$dir/.done" ]; then
    exec 8>"$build/.frames-lock"
    flock 8
    if [ ! -e "$dir/.done" ]; then
      rm -rf "$dir" && mkdir -p "$dir"
      command -v ffmpeg >/dev/null || die "ffmpeg is needed to make the frames (or give --frames DIR)"
      if [ "$code" = MJPG ]; then
        # Standard Huffman tables, so a frame without them decodes to the same picture, as a webcam's does.
        ffmpeg -nostdin -loglevel error -f lavfi -i "testsrc2=size=$size:rate=30" -frames:v 60 \
          -pix_fmt yuvj422p -huffman default -q:v 5 "$dir/%03d.jpg"
        "$build/strip_huffman" "$dir"/*[02468].jpg
      else
        # Raw frames are large (1.8 MB at 1280x720): one second of them.
        local pix=yuyv422 ext=yuyv
        [ "$code" = NV12 ] && pix=nv12 ext=nv12
        ffmpeg -nostdin -loglevel error -f lavfi -i "testsrc2=size=$size:rate=30" -frames:v 30 \
          -pix_fmt $pix -c:v rawvideo -f image2 "$dir/%03d.$ext"
      fi
      touch "$dir/.done"
    fi
    flock -u 8
  fi
  echo "$dir"
}

work="$(mktemp -d "${TMPDIR:-/tmp}/emulated-webcam.XXXXXX")"
cleanup() { chmod -R u+rwx "$work" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

build_tools
if [ "${1:-}" = --build-only ]; then
  frames_for MJPG 1280x720 >/dev/null && frames_for YUYV 640x480 >/dev/null
  exit 0
fi
config="$work/webcams.conf"
: >"$config"
count=0
formats=()
frames=""
pending=()

# Writes the device gathered so far.
finish_device() {
  [ ${#formats[@]} -gt 0 ] || formats=("MJPG 1280x720@30" "YUYV 640x480@30")
  for f in "${formats[@]}"; do
    local code=${f%% *} shape=${f#* }
    local size=${shape%@*} fps=${shape#*@}
    [[ $size =~ ^[0-9]+x[0-9]+$ && $fps =~ ^[0-9]+$ && $fps -gt 0 ]] || die "'$shape' is not WIDTHxHEIGHT@FPS"
    local dir=${frames:-$(frames_for "$code" "$size")}
    echo "format $code ${size%x*} ${size#*x} $fps $dir" >>"$config"
  done
  for line in "${pending[@]}"; do echo "$line" >>"$config"; done
  formats=() frames="" pending=()
}

start_device() {
  echo "webcam /dev/video$count" >>"$config"
  count=$((count + 1))
  echo "name Emulated Webcam$([ $count -gt 1 ] && echo " $count")" >>"$config"
  echo "bus usb-0000:00:14.0-$count" >>"$config"
}

start_device
while [ $# -gt 0 ]; do
  case "$1" in
    --) shift; break ;;
    --webcam) finish_device; start_device ;;
    --name) [ $# -ge 2 ] || usage; echo "name $2" >>"$config"; shift ;;
    --bus) [ $# -ge 2 ] || usage; echo "bus $2" >>"$config"; shift ;;
    --mjpeg) [ $# -ge 2 ] || usage; formats+=("MJPG $2"); shift ;;
    --yuyv) [ $# -ge 2 ] || usage; formats+=("YUYV $2"); shift ;;
    --nv12) [ $# -ge 2 ] || usage; formats+=("NV12 $2"); shift ;;
    --frames) [ $# -ge 2 ] && [ -d "$2" ] || die "--frames needs a folder"; frames="$(cd "$2" && pwd)"; shift ;;
    --vanish-at|--return-at|--silent-at)
      [ $# -ge 2 ] && [[ $2 =~ ^([0-9]+(\.[0-9]+)?|signal)$ ]] || die "$1 needs seconds or 'signal'"
      event=${1#--}; pending+=("at $2 ${event%-at}"); shift ;;
    --plug-at)
      [ $# -ge 2 ] && [[ $2 =~ ^([0-9]+(\.[0-9]+)?|signal)$ ]] || die "$1 needs seconds or 'signal'"
      echo "plug $2" >>"$config"; shift ;;
    --busy) pending+=("busy open") ;;
    --busy-streaming) pending+=("busy stream") ;;
    -h|--help) usage ;;
    *) die "unknown option '$1' (see --help)" ;;
  esac
  shift
done
finish_device
[ $# -gt 0 ] || usage

# Inside the namespace: /dev becomes an overlay whose own entries are the emulated devices; the real /dev's mounts
# (shared memory, terminals) are put back over it.
cat >"$work/inside.sh" <<'EOF'
set -e
work=$1; shift
mount --make-rprivate /
mkdir -p "$work/real-dev" "$work/layer"
mount --rbind /dev "$work/real-dev"
# The overlay's own layer on a memory file system of the namespace, which every kernel takes as an upper layer
# (a temporary folder on an overlay, as in a container, is not).
mount -t tmpfs emulated-dev-layer "$work/layer"
mkdir -p "$work/layer/upper" "$work/layer/work"
if mount -t overlay emulated-dev -o "lowerdir=/dev,upperdir=$work/layer/upper,workdir=$work/layer/work" /dev 2>/dev/null; then
  for sub in shm pts mqueue hugepages; do
    if mountpoint -q "$work/real-dev/$sub"; then mount --rbind "$work/real-dev/$sub" "/dev/$sub"; fi
  done
else
  # A user namespace cannot lay an overlay over the system's /dev: a /dev of its own, in memory, holding each
  # entry of the real one (bound in, so devices, shared memory and terminals work) but its video devices.
  mount -t tmpfs -o mode=755 emulated-dev /dev
  for entry in "$work/real-dev"/* "$work/real-dev"/.[!.]*; do
    [ -e "$entry" ] || [ -L "$entry" ] || continue
    name=${entry##*/}
    case "$name" in video*) continue ;; esac
    if [ -L "$entry" ]; then ln -s "$(readlink "$entry")" "/dev/$name"
    elif [ -d "$entry" ]; then mkdir "/dev/$name" && mount --rbind "$entry" "/dev/$name"
    else : >"/dev/$name" && mount --bind "$entry" "/dev/$name"
    fi
  done
fi
rm -f /dev/video*
# A device plugged in later gets its entry then, from the emulation.
awk '$1 == "webcam" { if (path != "" && !later) print path; path = $2; later = 0 }
     $1 == "plug" { later = 1 }
     END { if (path != "" && !later) print path }' "$work/webcams.conf" | while read -r path; do : >"$path"; done
exec "$@"
EOF

export SPECTRACAM_WEBCAM_EMULATION="$build/libemulated-webcam.so"
export SPECTRACAM_EMULATED_WEBCAMS="$config"
if [ "$(id -u)" = 0 ]; then namespace=(unshare -m); else namespace=(unshare -r -m); fi
"${namespace[@]}" sh "$work/inside.sh" "$work" "$@" &
child=$!
trap 'kill -USR1 $child 2>/dev/null || true' USR1
trap 'kill -TERM $child 2>/dev/null || true' TERM INT
# A trapped signal ends a wait early; the command runs on until it really ends.
while kill -0 "$child" 2>/dev/null; do wait "$child" || true; done
wait "$child" && status=0 || status=$?
exit "$status"
