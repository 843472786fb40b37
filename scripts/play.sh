#!/usr/bin/env bash
# Sets up a fresh machine, builds and starts the game in a window; extra arguments go to the game (e.g. --scene 1).
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
dotnet run --project src/Splotch -c Release -- "$@"
