#!/usr/bin/env bash
# Renders every sprite of the app from its SVG source and writes sprites.json.
#
#   tools/render_sprites.sh
#
# Sources:  src/App/assets/sprites/svg/NAME.svg
# Output:   src/App/assets/sprites/NAME.png at the size the SVG declares,
#           except icon.svg, which becomes icon_256.png and icon_64.png (the window icon), and the
#           soft backgrounds, which are rendered at half that size,
#           and src/App/assets/sprites/sprites.json with the size of every PNG and the
#           9-slice borders (left, bottom, right, top, in pixels) of the sliced sprites.
# Needs rsvg-convert (Debian package librsvg2-bin) and python3; installs librsvg2-bin when missing.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/src/App/assets/sprites"
src="$out/svg"

install_pkg() {
    local pkg="$1" sudo=""
    if [ "$(id -u)" -ne 0 ]; then
        command -v sudo >/dev/null || { echo "render_sprites: please install $pkg" >&2; exit 1; }
        sudo="sudo"
    fi
    echo "render_sprites: installing $pkg" >&2
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$pkg" >/dev/null ||
        { $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$pkg" >/dev/null; }
}
command -v rsvg-convert >/dev/null || install_pkg librsvg2-bin
command -v python3 >/dev/null || install_pkg python3

# 9-slice borders: name left bottom right top
borders="
button_primary  64 63 64 63
button_rainbow 64 63 64 63
panel           64 64 64 64
panel_dark      64 64 64 64
toast           48 47 48 47
slider_track    12 11 12 11
slider_fill     12 11 12 11
frame_selected  72 72 72 72
"
# backgrounds of nothing but blurred light: stretched over the screen they look the same at half the size,
# and take a quarter of the memory
soft="bg_glow bg_policy"
# sprites drawn in white or near-white so that a tint colours them
tintable="button_primary button_round panel shadow icon_[a-z]*"

shopt -s nullglob
made=()
for svg in "$src"/*.svg; do
    name="$(basename "$svg" .svg)"
    if [ "$name" = icon ]; then
        for size in 256 64; do
            rsvg-convert --width "$size" --height "$size" "$svg" -o "$out/icon_$size.png"
            made+=("icon_$size")
        done
    elif [[ " $soft " == *" $name "* ]]; then
        rsvg-convert --zoom 0.5 "$svg" -o "$out/$name.png"
        made+=("$name")
    else
        rsvg-convert "$svg" -o "$out/$name.png"
        made+=("$name")
    fi
done

# drop PNGs whose source is gone
for png in "$out"/*.png; do
    name="$(basename "$png" .png)"
    keep=0
    for m in "${made[@]}"; do [ "$m" = "$name" ] && keep=1 && break; done
    [ "$keep" = 1 ] || { echo "render_sprites: removing $name.png (no source)" >&2; rm -f "$png"; }
done

BORDERS="$borders" TINTABLE="$tintable" python3 - "$out" <<'PY'
import fnmatch, json, os, struct, sys
out = sys.argv[1]
borders = {}
for line in os.environ["BORDERS"].strip().splitlines():
    name, *values = line.split()
    borders[name] = [int(v) for v in values]
tintable = os.environ["TINTABLE"].split()
sprites = {}
for file in sorted(f for f in os.listdir(out) if f.endswith(".png")):
    with open(os.path.join(out, file), "rb") as fh:
        head = fh.read(24)
    if head[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"render_sprites: {file} is not a PNG")
    width, height = struct.unpack(">II", head[16:24])
    name = file[:-4]
    entry = {"file": file, "width": width, "height": height}
    if name in borders:
        left, bottom, right, top = borders[name]
        if left + right > width or bottom + top > height:
            sys.exit(f"render_sprites: borders of {name} exceed its size")
        entry["border"] = borders[name]
    entry["tintable"] = any(fnmatch.fnmatch(name, p) for p in tintable)
    sprites[name] = entry
for name in borders:
    if name not in sprites:
        sys.exit(f"render_sprites: border given for missing sprite {name}")
lines = [f'    {json.dumps(name)}: {json.dumps(entry)}' for name, entry in sprites.items()]
with open(os.path.join(out, "sprites.json"), "w") as fh:
    fh.write('{\n  "borderOrder": ["left", "bottom", "right", "top"],\n  "sprites": {\n')
    fh.write(",\n".join(lines))
    fh.write("\n  }\n}\n")
print(f"render_sprites: {len(sprites)} sprites written to {out}")
PY
