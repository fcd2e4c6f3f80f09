#!/usr/bin/env bash
# Installs what the project needs on Debian 12: native libraries, fonts, Xvfb, then restores NuGet.
# Quick when everything is already there.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(libluajit-5.1-2 lua-lpeg lua-bit32 lua-socket lua-cjson fonts-lxgw-wenkai fonts-droid-fallback xvfb xauth curl
          libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if ((${#missing[@]})); then
  echo "Installing: ${missing[*]}"
  SUDO=""
  [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore PoemHost.sln --verbosity quiet
