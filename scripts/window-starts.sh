#!/usr/bin/env bash
# Opens the game window N times in a row on one virtual screen (a few frames each) and prints how
# many starts succeeded. Usage: scripts/window-starts.sh [N]   (default 200)
# One Xvfb serves every start: restarting xvfb-run this fast races for display numbers by itself.
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
n=${1:-200}
dotnet build src/Dravok.Desktop -v q -nologo >/dev/null || { echo "build failed" >&2; exit 1; }
tmp=$(mktemp -d)
# a copy, so that a rebuild meanwhile cannot break a start
cp -r "$(dirname "$(find src/Dravok.Desktop/bin/Debug -name dravok.dll | head -n 1)")" "$tmp/bin"

exec 3>"$tmp/display"
Xvfb -displayfd 3 -screen 0 720x1280x24 -nolisten tcp >"$tmp/xvfb.log" 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null; rm -rf "$tmp"' EXIT
for _ in $(seq 100); do [[ -s "$tmp/display" ]] && break; sleep 0.1; done
[[ -s "$tmp/display" ]] || { echo "Xvfb did not start" >&2; cat "$tmp/xvfb.log" >&2; exit 1; }
export DISPLAY=":$(head -n 1 "$tmp/display")"

ok=0
for ((i = 1; i <= n; i++)); do
  if dotnet "$tmp/bin/dravok.dll" --frames 3 --data-dir "$tmp/data" >"$tmp/run.log" 2>&1; then
    ok=$((ok + 1))
  else
    echo "start $i failed (exit $?):" >&2
    tail -n 5 "$tmp/run.log" >&2
  fi
done
echo "$ok of $n windowed starts succeeded"
((ok == n))
