#!/usr/bin/env bash
# The start-up figures: builds the baseline (an empty Release console program), velt as built
# (JIT), velt published with ReadyToRun, and the demo published as a native executable, then times
# each against the baseline, alternating run by run. RUNS (default 21) runs per figure.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-21}
work=$(mktemp -d)
export XDG_DATA_HOME="$work/data"
trap 'rm -rf "$work"' EXIT

dotnet build -c Release bench/Startup/Empty -nologo -v q >/dev/null
dotnet build -c Release src/Velt.Cli -nologo -v q >/dev/null
dotnet publish src/Velt.Cli -c Release -o "$work/r2r" -nologo -v q >/dev/null
jit=src/Velt.Cli/bin/Release/net10.0/Velt.Cli
r2r=$work/r2r/Velt.Cli
empty=bench/Startup/Empty/bin/Release/net10.0/Empty
$jit pack samples/demo "$work/demo.zip" >/dev/null
$jit publish "$work/demo.zip" "$work/native" >/dev/null
native=$work/native/demo
# Each build packs the folder once, so the figures see a folder in which nothing changed.
$jit run samples/demo --headless 1 >/dev/null
$r2r run samples/demo --headless 1 >/dev/null

cost="Lua Engine start main cost"
python3 bench/Startup/startup.py "$runs" "$empty" \
  -- "JIT, zip, to exit" -- $jit run "$work/demo.zip" --headless 1 \
  -- "JIT, zip, to the main cost line" --until "$cost" -- $jit run "$work/demo.zip" --headless 1 \
  -- "ReadyToRun, zip, to exit" -- $r2r run "$work/demo.zip" --headless 1 \
  -- "ReadyToRun, zip, to the main cost line" --until "$cost" -- $r2r run "$work/demo.zip" --headless 1 \
  -- "native, to exit" -- $native --headless 1 \
  -- "native, to the main cost line" --until "$cost" -- $native --headless 1
python3 bench/Startup/startup.py "$runs" "$jit run $work/demo.zip --headless 1" \
  -- "JIT, folder against its zip" -- $jit run samples/demo --headless 1
python3 bench/Startup/startup.py "$runs" "$r2r run $work/demo.zip --headless 1" \
  -- "ReadyToRun, folder against its zip" -- $r2r run samples/demo --headless 1
