#!/usr/bin/env bash
# The packages: builds all three archives, then plays the linux one as a player who downloaded it would:
# unpacked into an empty folder, with no .NET on the path, it checks its content, opens every scene of
# its list headless (the levels driven by the autopilot to their finish), and starts in a window.
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/package.sh
for a in dist/tarmac-linux-x64.tar.gz dist/tarmac-win-x64.zip dist/tarmac-osx-arm64.tar.gz; do
  mb=$(du -m "$a" | cut -f1)
  [ "$mb" -le 120 ] || { echo "FAIL: $a is $mb MB (more than 120)"; exit 1; }
done

play=$(mktemp -d); data=$(mktemp -d)
trap 'rm -rf "$play" "$data"' EXIT
tar -C "$play" -xzf dist/tarmac-linux-x64.tar.gz
game="$play/tarmac-linux-x64/Tarmac.Desktop"
# No SDK or runtime from the machine: an environment with no path to search and no .NET root, run from a
# folder that has no content of its own.
bare() { (cd "$play" && env -i HOME="$data" PATH=/nonexistent DOTNET_ROOT=/nonexistent "$@"); }

bare "$game" check
scenes=$(python3 -c 'import json,sys; print(len(json.load(open(sys.argv[1]))["scenes"]))' "$play/tarmac-linux-x64/content/scenes.json")
for ((i = 0; i < scenes; i++)); do
  d=$(mktemp -d -p "$data")
  if [ "$i" -ge 1 ] && [ "$i" -le 10 ]; then
    out=$(bare "$game" --headless --scene "$i" --frames 9000 --frame-time 0.02 --autopilot --ad-fill 0 --data-dir "$d" --print-settings 2>"$d/err")
    # A finished level adds one to the level counter of a fresh store.
    echo "$out" | grep -q '"Current_Level_number":1[,}]' || { echo "FAIL: level $i did not finish under the autopilot:"; echo "$out" | tail -5; exit 1; }
    echo "scene $i: finished"
  else
    bare "$game" --headless --scene "$i" --frames 300 --ad-fill 0 --data-dir "$d" >"$d/out" 2>&1 || { echo "FAIL: scene $i:"; tail -20 "$d/out"; exit 1; }
    echo "scene $i: ran"
  fi
done

if command -v xvfb-run >/dev/null; then
  png="$data/packaged-menu.png"
  (cd "$play" && env -i HOME="$data" PATH=/usr/bin:/bin xvfb-run -a -s "-screen 0 1280x720x24" \
    "$game" --frames 60 --fps 0 --screenshot "$png" --data-dir "$data/w") >/dev/null 2>&1
  [ -s "$png" ] || { echo "FAIL: the packaged game drew no window"; exit 1; }
  echo "window: the packaged game started and drew its menu"
fi
echo "Packages passed."
