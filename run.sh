#!/usr/bin/env bash
# Sets up what is missing, builds, and starts Velorin. Options are passed to the game
# (for example: --profile DIR, --screenshot out.png --frames 120, --headless).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
# The shipped game is compiled ahead of time (ReadyToRun) for this machine: faster start, no compile hitches in a run.
rid=$(dotnet --info 2>/dev/null | awk '/^ *RID:/ {print $2; exit}')
out=src/Velorin.Desktop/bin/Release/ready-to-run
if [[ -n "$rid" ]] && dotnet publish src/Velorin.Desktop -c Release -r "$rid" --self-contained false -o "$out" -nologo -v q -clp:ErrorsOnly >&2; then
  exe=(dotnet "$out/Velorin.dll")
else
  echo "[velorin] Ahead-of-time build unavailable; running the plain build." >&2
  dotnet build src/Velorin.Desktop -c Release -nologo -v q -clp:ErrorsOnly >&2
  exe=(dotnet src/Velorin.Desktop/bin/Release/net10.0/Velorin.dll)
fi
headless=0
for a in "$@"; do [[ "$a" == "--headless" || "$a" == "--serve" ]] && headless=1; done
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" && $headless == 0 && "$(uname)" == "Linux" ]] && command -v xvfb-run >/dev/null 2>&1; then
  echo "[velorin] No display found: running on a virtual screen." >&2
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "${exe[@]}" "$@"
fi
exec "${exe[@]}" "$@"
