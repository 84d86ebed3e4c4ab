#!/usr/bin/env bash
# Opens the game window N times in a row under a virtual screen (a few frames each) and prints how
# many starts succeeded. Usage: scripts/window-starts.sh [N]   (default 200)
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
n=${1:-200}
dotnet build src/Dravok.Desktop -v q -nologo >/dev/null || { echo "build failed" >&2; exit 1; }
bin=$(dirname "$(find src/Dravok.Desktop/bin/Debug -name dravok.dll | head -n 1)")
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
ok=0
for ((i = 1; i <= n; i++)); do
  if xvfb-run -a -s "-screen 0 720x1280x24" dotnet "$bin/dravok.dll" --frames 3 --data-dir "$tmp/data" \
      >"$tmp/run.log" 2>&1; then
    ok=$((ok + 1))
  else
    echo "start $i failed (exit $?):" >&2
    tail -n 5 "$tmp/run.log" >&2
  fi
done
echo "$ok of $n windowed starts succeeded"
((ok == n))
