#!/usr/bin/env bash
# Installs what the game needs and is missing: the .NET packages, and on Debian/Ubuntu the
# system libraries for the window, a CJK font and (for tests) a virtual screen.
# Usage: scripts/setup.sh [--test]
set -euo pipefail

want_test=0
[[ "${1:-}" == "--test" ]] && want_test=1

say() { echo "[velorin setup] $*" >&2; }

if ! command -v dotnet >/dev/null 2>&1; then
  say "The .NET 10 SDK is required (https://dotnet.microsoft.com/download); 'dotnet' is not on PATH."
  exit 1
fi

missing=()
need_pkg() { dpkg -s "$1" >/dev/null 2>&1 || missing+=("$1"); }

if command -v dpkg >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then
  # Window and OpenGL libraries that the native graphics library loads at run time.
  for p in libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libgl1 libglx-mesa0 libgl1-mesa-dri fontconfig; do need_pkg "$p"; done
  # Chinese glyphs: keep any CJK font the machine has, else install a small one.
  if ! (command -v fc-list >/dev/null 2>&1 && fc-list :lang=zh file 2>/dev/null | grep -qiE '\.(ttf|otf)'); then
    need_pkg fonts-droid-fallback
  fi
  if [[ $want_test == 1 || -z "${DISPLAY:-}" ]]; then
    for p in xvfb xauth; do need_pkg "$p"; done
  fi
  if (( ${#missing[@]} > 0 )); then
    SUDO=""
    if [[ $(id -u) -ne 0 ]]; then
      if command -v sudo >/dev/null 2>&1; then SUDO="sudo"; else
        say "Please install: ${missing[*]} (needs root)."; exit 1; fi
    fi
    say "Installing system packages: ${missing[*]}"
    $SUDO apt-get update -qq >&2
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
  fi
else
  say "Not a Debian-style system: make sure OpenGL 3.3, a CJK font and (for tests) Xvfb are installed."
fi
