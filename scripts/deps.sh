#!/usr/bin/env bash
# Installs the system packages the tests talk to (a display server for the window tests, Mesa's OpenGL,
# GLFW's X libraries, the real peers the tests compare against, and the C compiler that builds Orvix.Lua's
# native library). Safe to run again: it only installs what is missing. Add a package here when a test starts to need one.
set -euo pipefail
PKGS=(xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxtst6
      gettext zip unzip openssl nginx qrencode zbar-tools python3 curl imagemagick protobuf-compiler lua5.4 lua-cjson
      proj-bin tzdata ffmpeg gcc libc6-dev)
missing=()
for p in "${PKGS[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi
