#!/usr/bin/env bash
# Renders the launcher icon in the sizes of the desktop's icon theme, from the app's icon source.
#
#   tools/render_icons.sh
#
# Source:  src/App/assets/sprites/svg/icon.svg
# Output:  packaging/icons/hicolor/NxN/apps/org.spectracam.SpectraCam.png for N = 16 ... 512; install.sh installs
#          these and the SVG itself as the scalable icon.
# Needs rsvg-convert (Debian package librsvg2-bin).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
svg="$root/src/App/assets/sprites/svg/icon.svg"
command -v rsvg-convert >/dev/null || { echo "render_icons: please install librsvg2-bin (rsvg-convert)" >&2; exit 1; }

for size in 16 22 24 32 48 64 128 256 512; do
    dir="$root/packaging/icons/hicolor/${size}x${size}/apps"
    mkdir -p "$dir"
    rsvg-convert --width "$size" --height "$size" "$svg" -o "$dir/org.spectracam.SpectraCam.png"
done
echo "render_icons: wrote packaging/icons/hicolor"
