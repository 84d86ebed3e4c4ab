#!/usr/bin/env bash
# The window's frame time with the cap lifted, in a fight with six heroes, under a virtual screen, printed
# beside raylib's own yardsticks (an empty frame, 400 and 2,100 cubes) drawn in the same run.
# Usage: scripts/window-bench.sh [width height seconds [screenshot.png]] [--grid] [--open PANEL]   (default 540 960 20)
#        scripts/window-bench.sh suite [rounds]   rounds (default 3) of: 540x960 with the full grid, the same
#                                                 with the item store open, 720x1280 with the full grid
#        scripts/window-bench.sh memory [runs]    runs (default 2) of ten minutes at 540x960 with the full grid and
#                                                 four boss fights, each ending with the window's peak memory
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
dotnet build -c Release bench/Dravok.Bench -v q -nologo >/dev/null
# a run that played no moving fight (the bench's "REFUSED" line) makes the script fail, after the other runs
refused=0
run() {
  local w=$1 h=$2 rc
  set +e
  xvfb-run -a -s "-screen 0 ${w}x${h}x24" \
    dotnet run -c Release --no-build --project bench/Dravok.Bench -- window "$@" 2>&1 \
    | grep -E "^window|Software OpenGL|profile|mean frame"
  rc=${PIPESTATUS[0]}
  set -e
  if ((rc != 0)); then refused=1; echo "window-bench: the run exited with $rc"; fi
}
if [[ ${1:-} == memory ]]; then
  for ((r = 1; r <= ${2:-2}; r++)); do
    echo "run $r"
    DRAVOK_BENCH_ROAD=${DRAVOK_BENCH_ROAD:-130} run 540 960 600 --grid --fights --no-yardsticks
  done
  exit $refused
fi
if [[ ${1:-} == suite ]]; then
  for ((r = 1; r <= ${2:-3}; r++)); do
    echo "round $r"
    run 540 960 20 --grid
    run 540 960 20 --grid --open ItemStorePanel
    run 720 1280 20 --grid
  done
  exit $refused
fi
w=${1:-540} h=${2:-960}
if (($# >= 2)); then shift 2; else set --; fi
run "$w" "$h" "${@:-20}"
exit $refused
