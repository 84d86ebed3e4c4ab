#!/usr/bin/env bash
# The window's frame time with the cap lifted, in a fight with six heroes, under a virtual screen.
# Usage: scripts/window-bench.sh [width height seconds [screenshot.png]]   (default 540 960 20)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
w=${1:-540} h=${2:-960} s=${3:-20} shot=${4:-}
dotnet build -c Release bench/Dravok.Bench -v q -nologo >/dev/null
xvfb-run -a -s "-screen 0 ${w}x${h}x24" \
  dotnet run -c Release --no-build --project bench/Dravok.Bench -- window "$w" "$h" "$s" ${shot:+"$shot"} 2>&1 \
  | grep -E "^window|Software OpenGL|profile|mean frame" || true
