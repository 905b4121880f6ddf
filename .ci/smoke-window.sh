#!/usr/bin/env bash
# Window smoke test: the menu for 120 frames and one level under a virtual display, each with a
# screenshot. Fails when the program exits non-zero or a screenshot is (nearly) one colour.
# The screenshots stay in ci-output/ for people to look at.
set -euo pipefail
cd "$(dirname "$0")/.."
out=ci-output
mkdir -p "$out"

need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || ls /usr/lib/*/dri/*swrast* >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
command -v convert >/dev/null || command -v magick >/dev/null || need+=(imagemagick)
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing ${need[*]}"
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO=sudo
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi
im() { if command -v magick >/dev/null; then magick "$@"; else convert "$@"; fi; }

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

run_scene() {
  local scene=$1 name=$2
  local png="$out/window-$name.png"
  rm -f "$png"
  echo "Window: scene $scene, 120 frames"
  if ! xvfb-run -a -s "-screen 0 1280x720x24" \
      dotnet run --project src/Tarmac.Desktop --no-build -- --scene "$scene" --frames 120 --fps 0 \
      --screenshot "$png" --data-dir "$data" >"$out/window-$name.log" 2>&1; then
    echo "FAIL: the window run of scene $scene exited non-zero:"; cat "$out/window-$name.log"; return 1
  fi
  [ -s "$png" ] || { echo "FAIL: no screenshot $png"; return 1; }
  # A picture of one colour (or nearly) means nothing was drawn.
  local colours spread
  colours=$(im "$png" -format "%k" info:)
  spread=$(im "$png" -colorspace Gray -format "%[fx:standard_deviation]" info:)
  echo "  $png: $colours colours, grey spread $spread"
  if [ "$colours" -lt 16 ] || awk "BEGIN { exit !($spread < 0.02) }"; then
    echo "FAIL: $png is blank (nearly one colour)"; return 1
  fi
}

run_scene 0 menu
run_scene 1 level01
echo "Window smoke test passed; screenshots in $out/"
