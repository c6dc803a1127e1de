#!/usr/bin/env bash
# Makes the README's screenshots: every screen and every vision mode, in the real window on the synthetic camera.
# Usage: tools/make_screenshots.sh [OUT_DIR]   (default docs/screenshots; needs a display or xvfb-run)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-docs/screenshots}")"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build src/Desktop -c Release -nologo -v quiet

run() { # data-dir script [more options]
  local cmd=(dotnet src/Desktop/bin/Release/net10.0/SpectraCam.Desktop.dll --hidden --camera synthetic
             --permission grant --ads on --data-dir "$1" --script "$2" "${@:3}")
  if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}"; else xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}"; fi
}

# First start: the consent screen, then the start screen.
cat > "$work/first.txt" <<SCRIPT
wait 1.5
screenshot $out/consent.png
tap OkButton
wait 3
screenshot $out/start.png
quit
SCRIPT
run "$work/first" "$work/first.txt"

# The play screen in every mode (all modes unlocked for the pictures), the mode window, the level bar, sharing.
mkdir -p "$work/play"
cat > "$work/play/settings.json" <<'JSON'
{"PrivacyPolicyAccepted": {"int": 1}, "kivRast2": {"int": 0}, "kivRast3": {"int": 0}, "kivRast6": {"int": 0}}
JSON
{
  echo "wait 3"
  echo "tap PlayButton"
  echo "wait 3"
  n=1
  for mode in heat uv neon ir contrast scaner; do
    echo "key $n"
    echo "wait 1"
    echo "screenshot $out/mode-$mode.png"
    n=$((n + 1))
  done
  echo "key 1"
  echo "tap ModesButton"
  echo "wait 1"
  echo "screenshot $out/mode-window.png"
  echo "back"
  echo "wait 0.8"
  echo "tap LevelButton"
  echo "wait 1"
  echo "screenshot $out/level-bar.png"
  echo "tap ShareButton"
  echo "wait 1.5"
  echo "screenshot $out/share-sheet.png"
  echo "tap system:ShareClose"
  echo "wait 0.8"
  echo "tap SplitButton"
  echo "wait 1"
  echo "screenshot $out/split-view.png"
  echo "tap SplitButton"
  echo "key R"
  echo "wait 2.2"
  echo "screenshot $out/recording.png"
  echo "key R"
  echo "wait 1.5"
  echo "tap ShutterButton"
  echo "wait 1.5"
  echo "tap LastCaptureButton"
  echo "wait 1"
  echo "screenshot $out/review.png"
  echo "quit"
} > "$work/play.txt"
run "$work/play" "$work/play.txt"

# A locked mode's offer, on a fresh install.
mkdir -p "$work/offer"
echo '{"PrivacyPolicyAccepted": {"int": 1}}' > "$work/offer/settings.json"
cat > "$work/offer.txt" <<SCRIPT
wait 3
tap PlayButton
wait 3
tap ModesButton
wait 1
tap UVItem
wait 1
screenshot $out/unlock-offer.png
quit
SCRIPT
run "$work/offer" "$work/offer.txt"
# The play screen in a landscape window.
mkdir -p "$work/landscape"
echo '{"PrivacyPolicyAccepted": {"int": 1}}' > "$work/landscape/settings.json"
cat > "$work/landscape.txt" <<SCRIPT
wait 3
tap PlayButton
wait 3
screenshot $out/landscape.png
quit
SCRIPT
run "$work/landscape" "$work/landscape.txt" --size 1280x720
# The preferences popup over the play screen.
mkdir -p "$work/preferences"
echo '{"PrivacyPolicyAccepted": {"int": 1}}' > "$work/preferences/settings.json"
cat > "$work/preferences.txt" <<SCRIPT
wait 3
tap PlayButton
wait 2
tap PreferencesButton
wait 1
screenshot $out/preferences.png
quit
SCRIPT
run "$work/preferences" "$work/preferences.txt"
# The mode editor over the live picture, making a mode of three filters.
mkdir -p "$work/editor"
echo '{"PrivacyPolicyAccepted": {"int": 1}}' > "$work/editor/settings.json"
cat > "$work/editor.txt" <<SCRIPT
wait 3
tap PlayButton
wait 2
tap ModesButton
wait 1
tap NewModeItem
wait 0.5
tap AddFilterButton
tap Pick:ThermalVision
tap AddFilterButton
tap Pick:Posterization
tap AddFilterButton
tap Pick:Scanner
tap StackRow1/Select
wait 0.5
slide Parameter:tonesAmount/Slider 5
wait 1
screenshot $out/mode-editor.png
quit
SCRIPT
run "$work/editor" "$work/editor.txt"
echo "screenshots in $out"
