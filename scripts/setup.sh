#!/usr/bin/env bash
# Installs what the game and its tests need, when it is missing: Debian packages and the NuGet restore.
set -euo pipefail

PACKAGES=(libluajit-5.1-2 lua-cjson lua-socket fonts-dejavu-core fonts-droid-fallback fonts-symbola xvfb xauth imagemagick xdotool ffmpeg)

missing=()
for p in "${PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing Debian packages: ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; elif command -v sudo >/dev/null; then SUDO="sudo"; else
    echo "These Debian packages are missing and there is no root access to install them: ${missing[*]}" >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null; then
  echo "The .NET 10 SDK (dotnet) is needed and was not found on PATH." >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
cd "$(dirname "$0")/.."
dotnet restore Tidewright.sln --verbosity quiet
