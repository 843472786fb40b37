#!/usr/bin/env bash
# Sets up a fresh machine, builds everything with warnings as errors, checks the shipped content and runs every test.
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh test
dotnet build Splotch.slnx -c Release
# Code style: the build enforces the .editorconfig rules; formatting must already be as dotnet format leaves it.
dotnet format Splotch.slnx --verify-no-changes --no-restore
dotnet run --project src/Splotch -c Release --no-build -- validate

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Splotch.slnx -c Release --no-build 2>&1 | tee "$log" || status=$?
# One closing line over all test projects.
awk '/^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
