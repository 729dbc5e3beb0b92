#!/usr/bin/env bash
# Installs what the game and its tests need from the system, once: a virtual display and a pointer driver for the window
# tests, OpenGL (Mesa's software renderer works), the X11 libraries the window opens at run time,
# fonts for the main scripts (Latin, Greek, Cyrillic, Arabic, Hebrew, Devanagari, CJK, colour emoji with monochrome ones behind),
# the libraries text is rasterized and ordered with (FreeType, FriBidi), the sound libraries (ALSA, and the PulseAudio
# client that voice chat's audio library opens, which PipeWire desktops answer too), a PostgreSQL server
# for the service tests and a Redis server for the cluster tests. Safe to run again; it only installs what is missing.
set -euo pipefail

packages=(xvfb xauth xdotool libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libxrandr2 libxi6 libxcursor1
          libxinerama1 libxkbcommon0 fontconfig fonts-dejavu-core fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji fonts-symbola
          libfreetype6 libfribidi0 libasound2 libpulse0)

missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
# The service tests also run on a PostgreSQL server of their own (any version with initdb and pg_ctl).
compgen -G "/usr/lib/postgresql/*/bin/pg_ctl" >/dev/null || missing+=(postgresql)
# The cluster tests pass hub messages between their nodes through a Redis server of their own.
command -v redis-server >/dev/null || missing+=(redis-server)

if ((${#missing[@]})); then
  if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null; then sudo="sudo"; else
    echo "setup: please install: ${missing[*]}" >&2; exit 1
  fi
  echo "setup: installing ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK (dotnet) is needed" >&2; exit 1; }
