#!/usr/bin/env bash
# Display test: renders the test car park under a virtual X server (night and rain, quality 1
# and 0, normal and mirrored), saves the frames and checks them. Usage: run.sh [OUTDIR]
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT="${1:-${TMPDIR:-/tmp}/nightpark-display}"

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "display test: installing xvfb"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 >/dev/null
fi

dotnet build tests/Nightpark.RenderCheck -c Release -v q --nologo
rm -rf "$OUT"
xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project tests/Nightpark.RenderCheck -c Release --no-build -- "$OUT" --content tests/test-content
