#!/usr/bin/env bash
# The worst-frame bench the way players run the game: the bench and the game compiled ahead of time (ReadyToRun),
# on the virtual screen when there is no display.
# Usage: bench/hitch.sh [scene] [--runs N] [--worst K] [--stage nearmiss|crash] [--finish] [--no-ahead]
# (--no-ahead turns off uploading meshes and warming draw states ahead of first sight, to see what that saves;
# --finish waits for the GPU after each drawing phase, so each phase shows its own time; it costs some overlap).
set -euo pipefail
cd "$(dirname "$0")/.."
rid=$(dotnet --info 2>/dev/null | awk '/^ *RID:/ {print $2; exit}')
out=bench/Velorin.Bench/bin/Release/ready-to-run
if [[ -n "$rid" ]] && dotnet publish bench/Velorin.Bench -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out" -nologo -v q -clp:ErrorsOnly >&2; then
  exe=(dotnet "$out/Velorin.Bench.dll")
else
  echo "[hitch] Ahead-of-time build unavailable; running the JIT build." >&2
  dotnet build bench/Velorin.Bench -c Release -nologo -v q -clp:ErrorsOnly >&2
  exe=(dotnet bench/Velorin.Bench/bin/Release/net10.0/Velorin.Bench.dll)
fi
export LIBGL_ALWAYS_SOFTWARE=${LIBGL_ALWAYS_SOFTWARE:-1}
if [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "${exe[@]}" hitch "$@"
fi
exec "${exe[@]}" hitch "$@"
