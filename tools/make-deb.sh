#!/usr/bin/env bash
# Builds a Debian package of SpectraCam holding what ./install.sh --prefix /usr installs.
#
#   tools/make-deb.sh [--out DIR] [--published DIR]
#
#   --out DIR         where the package goes (default: artifacts/); its name is spectracam_VERSION_ARCH.deb
#   --published DIR   package the program already published in DIR (dotnet publish -r RID --self-contained)
#                     instead of publishing it here
#
# Install it with "sudo apt install ./spectracam_VERSION_ARCH.deb", remove it with "sudo apt remove spectracam".
# Needs dpkg-deb (Debian package dpkg).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
die() { echo "make-deb: $*" >&2; exit 2; }

out="$root/artifacts" published=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || die "--out needs a folder"; out="$2"; shift 2 ;;
        --published) [ $# -ge 2 ] || die "--published needs a folder"; published=(--published "$2"); shift 2 ;;
        -h|--help) sed -n '2,12p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) die "unknown option $1 (see --help)" ;;
    esac
done
command -v dpkg-deb >/dev/null || die "dpkg-deb is missing (Debian package dpkg)"
arch="$(dpkg --print-architecture)"
case "$arch" in amd64|arm64) ;; *) die "no .NET runtime for the architecture $arch" ;; esac

stage="$(mktemp -d "${TMPDIR:-/tmp}/spectracam-deb.XXXXXX")"
trap 'rm -rf -- "$stage"' EXIT
chmod 755 "$stage"
"$root/install.sh" --prefix /usr --destdir "$stage" "${published[@]}" >/dev/null
version="$("$stage/usr/lib/spectracam/SpectraCam.Desktop" --version)"
version="${version#SpectraCam }"

mkdir -p "$stage/DEBIAN"
# Installed-Size is in kibibytes.
size="$(du -sk --exclude=DEBIAN "$stage" | cut -f1)"
# The program brings its own .NET runtime; the window library opens the X libraries and OpenGL at run time.
cat > "$stage/DEBIAN/control" <<EOF
Package: spectracam
Version: $version
Architecture: $arch
Maintainer: The SpectraCam developers <spectracam@spectracam.org>
Installed-Size: $size
Depends: libc6, libgcc-s1, libstdc++6, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libturbojpeg0
Recommends: ffmpeg, gstreamer1.0-pipewire
Section: video
Priority: optional
Homepage: https://spectracam.org/
Description: camera picture in six vision modes
 SpectraCam shows the live camera picture through one of six vision modes
 (Heat, UV, Neon, IR, Contrast and Scanner), takes photos and videos of it,
 and shows every mode live at once in its mode window.
EOF
(cd "$stage" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$stage/DEBIAN/md5sums"
chmod 644 "$stage/DEBIAN/control" "$stage/DEBIAN/md5sums"

mkdir -p "$out"
deb="$out/spectracam_${version}_${arch}.deb"
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
echo "$deb"
