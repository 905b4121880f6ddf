#!/usr/bin/env bash
# Window frame figures of two builds side by side in one run, scene by scene: the build before the
# look (shadows, sky, models) and this one at each quality. The old build has no quality setting.
#   bench/look-compare.sh OLD_CHECKOUT "0,1,5" "off,low,high,low+msaa" [FRAMES]
# OLD_CHECKOUT: a worktree of the old commit (git worktree add --detach DIR 323446b); its bench and content are used.
set -euo pipefail
old=$(cd "$1" && pwd) scenes=$2 qualities=$3 frames=${4:-600}
cd "$(dirname "$0")/.."
after=$(mktemp -d) before=$(mktemp -d)
dotnet build bench/Tarmac.Bench.Window -c Release -o "$after" -v q -nologo >/dev/null
dotnet build "$old/bench/Tarmac.Bench.Window" -c Release -o "$before" -v q -nologo >/dev/null
old_content=$old/content
echo "scene  build   quality     frames      fps   median  mean ms   p95 ms   max ms  draws  B/frame"
IFS=',' read -ra list <<< "$scenes"
for s in "${list[@]}"; do
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$before/Tarmac.Bench.Window.dll" --scenes "$s" --frames "$frames" --content "$old_content" 2>/dev/null \
    | awk -v s="$s" 'NR > 1 && $1 == s { printf "%-6s before  %-10s %7s %8s %8s %8s %8s %8s %6s %8s\n", s, "-", $2, $3, "-", $4, $5, $6, $7, $8 }'
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$after/Tarmac.Bench.Window.dll" --scenes "$s" --frames "$frames" --quality "$qualities" 2>/dev/null \
    | awk 'NR > 1 { printf "%-6s after   %s\n", $1, substr($0, index($0, $2)) }'
done
