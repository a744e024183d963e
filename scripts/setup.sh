#!/usr/bin/env bash
# Installs what the game needs on a Debian machine and restores NuGet packages.
# Sourced by ./play and ./test; safe to run again (it only installs what is missing).
set -euo pipefail

DEBIAN_PACKAGES=(
  xvfb                 # virtual screen when there is no display
  libluajit-5.1-2      # the script interpreter
  lua-cjson lua-socket lua-lpeg
  lua-check            # the lint of the game's scripts, run by ./test
  fonts-droid-fallback fonts-dejavu-core # Chinese and Latin faces of the UI font
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libgl1 libgl1-mesa-dri
  libasound2
  ffmpeg               # video decoding in the game (its libraries, the commands for sound), the opening video of the content build
  libmp3lame0          # the MP3 encoder of voice messages
  pulseaudio pulseaudio-utils # the sound smoke test: a null sink whose monitor records what the game played
  liblz4-1             # the native LZ4 that the content benchmark compares with
  curl                 # the downloader that the hot-update benchmark compares with
)

missing=()
for p in "${DEBIAN_PACKAGES[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if ((${#missing[@]})); then
  echo "installing: ${missing[*]}"
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "the .NET SDK is needed (dotnet on PATH); see README.md" >&2
  exit 1
fi
