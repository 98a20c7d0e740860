#!/usr/bin/env bash
# Installs the system packages the game, its tests and the console server need, if any is missing,
# then restores and builds the solution. Safe to run again: it does nothing that is already done.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(
  xvfb xauth                      # a screen where there is none (CI, servers)
  libgl1 libgl1-mesa-dri libglx-mesa0 libegl1   # raylib's OpenGL through Mesa
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6   # raylib's window system calls
  libasound2                      # raylib audio (a missing device falls back to silence)
  libgtk-3-0 libgomp1             # the OpenCV runtime's own dependencies
  opencv-data                     # face cascade files
  fonts-dejavu-core fontconfig fonts-comic-neue   # text (Comic Neue: the friendly face children read)
  postgresql                      # the console server's fleet database, tested for real
  chromium                        # the dashboard test
  imagemagick                     # screenshot checks by hand
  curl                            # run.sh waits for the console server with it
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is needed (dotnet on PATH)" >&2
  exit 1
fi

dotnet build PlaySurface.slnx -c "${CONFIGURATION:-Debug}" -nologo -v q -clp:ErrorsOnly
