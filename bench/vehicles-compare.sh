#!/usr/bin/env bash
# Runs the peer ray-cast vehicle benchmark and ours on the same scene, one after the other, for 1, 8 and 32 cars.
# Usage (from the repository root): bench/vehicles-compare.sh [PEER_DIR]
set -eu
peer=${1:-}
if [ -z "$peer" ]; then
  for d in ../shared/peers/bullet-vehicles /work/shared/peers/bullet-vehicles; do
    if [ -x "$d/run" ]; then peer=$d; break; fi
  done
fi
# The peer's script needs the car counts spelled out: without arguments it makes one run of 32 steps and crashes.
"$peer/run" 1 8 32
dotnet run -c Release --project bench/Tarmac.Bench -- vehicles 1 8 32 || echo "(our harness exits non-zero when a step allocated)"
