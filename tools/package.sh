#!/usr/bin/env bash
# Makes the game's self-contained archives in dist/: no .NET install needed to play.
#   bash tools/package.sh                  linux-x64, win-x64 and osx-arm64
#   bash tools/package.sh linux-x64        one system
# Each holds the program compiled ahead of time (ReadyToRun: native code, with the JIT kept for what
# the content loader makes by reflection), the runtime, the window library and the content folder.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p dist
for rid in "${rids[@]}"; do
  out="dist/tarmac-$rid"
  rm -rf "$out"
  dotnet publish src/Tarmac.Desktop -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -o "$out" >"dist/publish-$rid.log" 2>&1 \
    || { echo "publish for $rid failed:"; tail -20 "dist/publish-$rid.log"; exit 1; }
  case "$rid" in
    win-*) archive="dist/tarmac-$rid.zip"; rm -f "$archive"
           (cd dist && python3 -m zipfile -c "tarmac-$rid.zip" "tarmac-$rid") ;;
    *)     archive="dist/tarmac-$rid.tar.gz"; tar -C dist -czf "$archive" "tarmac-$rid" ;;
  esac
  echo "$archive $(du -m "$archive" | cut -f1) MB (unpacked $(du -sm "$out" | cut -f1) MB)"
done
