#!/usr/bin/env bash
# Runs the peer ray-cast vehicle benchmark and ours on the same scene, one after the other, for 1, 8 and 32 cars.
# The peer runs twice: at its usual set-up (4 substeps: 4 collision passes, 4 rays a wheel, 4 x 10 solver iterations a
# step) and at our work (1 substep with 40 solver iterations: one collision pass and one ray a wheel a step), the
# latter from a copy of its source that reads the iteration count from ITERATIONS.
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
work=$(mktemp -d)
sed 's|world.setGravity(btVector3(0, -9.81f, 0));|&\n  if (getenv("ITERATIONS")) world.getSolverInfo().m_numIterations = atoi(getenv("ITERATIONS"));|' \
  "$peer/vehicles.cpp" > "$work/vehicles.cpp"
g++ -O2 -o "$work/vehicles" "$work/vehicles.cpp" $(pkg-config --cflags --libs bullet)
for n in 1 8 32; do ITERATIONS=40 "$work/vehicles" $n 1 1500; done
dotnet run -c Release --project bench/Tarmac.Bench -- vehicles 1 8 32 || echo "(our harness exits non-zero when a step allocated)"
