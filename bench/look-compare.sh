#!/usr/bin/env bash
# Window frame figures of two builds side by side in one run, scene by scene and quality by quality, the two
# builds taking turns so that both see the same load.
#   bench/look-compare.sh OLD_CHECKOUT "0,1,5" "off,low,high,low+msaa" [FRAMES]
# OLD_CHECKOUT: a worktree of the old commit (git worktree add --detach DIR 8c6abef); its bench and content are used.
# A build from before the quality setting (323446b) runs once per scene at its own look.
set -euo pipefail
old=$(cd "$1" && pwd) scenes=$2 qualities=$3 frames=${4:-600}
cd "$(dirname "$0")/.."
after=$(mktemp -d) before=$(mktemp -d)
dotnet build bench/Tarmac.Bench.Window -c Release -o "$after" -v q -nologo >/dev/null
dotnet build "$old/bench/Tarmac.Bench.Window" -c Release -o "$before" -v q -nologo >/dev/null
old_quality=$(grep -c -- '--quality' "$old/bench/Tarmac.Bench.Window/Program.cs" || true)
# The window now and then fails to open under a busy X server: try again, up to three times.
run() {
  local out
  for _ in 1 2 3; do
    out=$(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$@" 2>/dev/null || true)
    if [ "$(printf '%s\n' "$out" | wc -l)" -ge 2 ]; then printf '%s\n' "$out"; return; fi
  done
}
# Older benches print fewer columns: 8 before the quality setting (no quality, median, triangles or CPU time),
# 10 before the triangle and CPU columns. What a build does not print shows as "-".
row() { awk -v b="$1" 'NR > 1 && NF >= 8 {
    if (NF == 8) { q = "-"; fr = $2; fps = $3; med = "-"; mean = $4; p95 = $5; mx = $6; dr = $7; tris = "-"; bytes = $8; cpu = "-"; main = "-" }
    else { q = $2; fr = $3; fps = $4; med = $5; mean = $6; p95 = $7; mx = $8; dr = $9
           tris = NF >= 13 ? $10 : "-"; bytes = NF >= 13 ? $11 : $10; cpu = NF >= 13 ? $12 : "-"; main = NF >= 13 ? $13 : "-" }
    printf "%-6s %-7s %-10s %7s %7s %8s %8s %8s %8s %6s %7s %8s %7s %7s\n", $1, b, q, fr, fps, med, mean, p95, mx, dr, tris, bytes, cpu, main }'; }
echo "scene  build   quality     frames     fps   median  mean ms   p95 ms   max ms  draws    tris  B/frame  cpu ms main ms"
echo "load average at the start: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
IFS=',' read -ra list <<< "$scenes"
IFS=',' read -ra quals <<< "$qualities"
for s in "${list[@]}"; do
  if [ "$old_quality" = 0 ]; then
    run "$before/Tarmac.Bench.Window.dll" --scenes "$s" --frames "$frames" --content "$old/content" | row before
  fi
  for q in "${quals[@]}"; do
    if [ "$old_quality" != 0 ]; then
      run "$before/Tarmac.Bench.Window.dll" --scenes "$s" --frames "$frames" --quality "$q" --content "$old/content" | row before
    fi
    run "$after/Tarmac.Bench.Window.dll" --scenes "$s" --frames "$frames" --quality "$q" | row after
  done
  echo "load average after scene $s: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
done
