#!/usr/bin/env bash
# The README's look screenshots from one build: the garage showroom, three levels of different looks
# mid-drive, the kart track, and a dented car. Usage: docs/look/shots.sh BIN_DIR OUT_DIR [CONTENT_DIR]
# (BIN_DIR: dotnet build src/Tarmac.Desktop -c Release -o BIN_DIR). Shadows low, no multisampling.
set -euo pipefail
bin=$1 out=$2 content=${3:-$(cd "$(dirname "$0")/../.." && pwd)/content}
here=$(cd "$(dirname "$0")" && pwd)
mkdir -p "$out"
shot() { # name scene frames [options]
  local name=$1 scene=$2 frames=$3; shift 3
  local data; data=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$bin/Tarmac.Desktop.dll" --content "$content" --scene "$scene" --frames "$frames" \
    --fps 60 --frame-time 0.016666667 --ad-fill 0 --data-dir "$data" --screenshot "$out/$name.png" "$@" >"$out/$name.log" 2>&1 || echo "failed: $name"
  rm -rf "$data"
}
low=()
"$bin/Tarmac.Desktop" --help 2>/dev/null | grep -q -- --shadows && low=(--shadows low --msaa off)
shot garage 0 180 "${low[@]}"
shot level03 3 480 --autopilot "${low[@]}"
shot level05 5 480 --autopilot "${low[@]}"
shot level08 8 480 --autopilot "${low[@]}"
shot kart 13 480 "${low[@]}"
shot dent 16 440 --script "$here/dent.txt" "${low[@]}"
