#!/usr/bin/env bash
# The README's look screenshots from one build: the garage showroom, three levels of different
# looks mid-drive, the kart track, and a dented car. Usage: docs/look/shots.sh BIN_DIR OUT_DIR
set -euo pipefail
bin=$1 out=$2
mkdir -p "$out"
shot() { # name scene frames [options]
  local name=$1 scene=$2 frames=$3; shift 3
  local data; data=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$bin/Tarmac.Desktop.dll" --scene "$scene" --frames "$frames" \
    --fps 60 --frame-time 0.016666667 --ad-fill 0 --data-dir "$data" --screenshot "$out/$name.png" "$@" >"$out/$name.log" 2>&1 || echo "failed: $name"
  rm -rf "$data"
}
here=$(dirname "$0")
shot garage 0 180
shot level01 1 720 --autopilot
shot level05 5 900 --autopilot
shot level09 9 900 --autopilot
shot kart 13 600
shot dent 12 330 --script "$here/dent.txt"
