#!/usr/bin/env bash
# Plays the game: publishes it once, compiled ahead of time (ReadyToRun) so that it starts quicker,
# into out/run, again only when a source or data file changed, then runs it with the given options.
# Usage: scripts/run.sh [dravok options]   (e.g. --data-dir /tmp/d, --headless --frames 300)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/out/run"
if [[ ! -x "$out/dravok" ]] || [[ -n "$(find "$root/src" "$root/Directory.Build.props" -newer "$out/dravok" \
    -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]]; then
  echo "run: publishing the game (once after each change)..." >&2
  dotnet publish "$root/src/Dravok.Desktop" -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o "$out" -v q -nologo >&2
  touch "$out/dravok"
fi
exec "$out/dravok" "$@"
