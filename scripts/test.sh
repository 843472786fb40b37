#!/usr/bin/env bash
# Sets up a fresh machine, builds everything with warnings as errors, checks the shipped content and runs every test.
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh test
dotnet build Splotch.slnx -c Release
dotnet run --project src/Splotch -c Release --no-build -- validate
dotnet test Splotch.slnx -c Release --no-build
