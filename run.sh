#!/usr/bin/env bash
# Sets up what is missing, builds, and starts Velorin. Options are passed to the game
# (for example: --profile DIR, --screenshot out.png --frames 120, --headless).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build src/Velorin.Desktop -c Release -nologo -v q -clp:ErrorsOnly >&2
exe=(dotnet src/Velorin.Desktop/bin/Release/net10.0/Velorin.dll)
headless=0
for a in "$@"; do [[ "$a" == "--headless" || "$a" == "--serve" ]] && headless=1; done
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" && $headless == 0 && "$(uname)" == "Linux" ]] && command -v xvfb-run >/dev/null 2>&1; then
  echo "[velorin] No display found: running on a virtual screen." >&2
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "${exe[@]}" "$@"
fi
exec "${exe[@]}" "$@"
