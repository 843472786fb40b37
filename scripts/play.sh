#!/usr/bin/env bash
# Sets up a fresh machine, builds and starts the game in a window; extra arguments go to the game (e.g. --scene 1).
# The game is published ahead-of-time compiled (ReadyToRun), as the packaged build is, so it opens
# fast and compiles nothing in the middle of play.
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
dotnet publish src/Splotch -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o artifacts/play -v quiet -nologo
exec artifacts/play/Splotch "$@"
