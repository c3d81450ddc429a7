#!/usr/bin/env bash
# Display test: renders the test car park under a virtual X server (night and rain, quality 1
# and 0, normal and mirrored), saves the frames and checks them. Usage: run.sh [OUTDIR]
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT="${1:-${TMPDIR:-/tmp}/nightpark-display}"

if ! command -v Xvfb >/dev/null 2>&1; then
    echo "display test: installing xvfb"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 >/dev/null
fi

dotnet build tests/Nightpark.RenderCheck -c Release -v q --nologo
rm -rf "$OUT"
mkdir -p "$OUT"
# A display Xvfb finds free itself; a clear failure when it cannot start.
. tests/e2e/xvfb.sh
start_xvfb "$OUT" || { echo "display test: no X server"; exit 1; }
trap 'kill "$XVFB_PID" 2>/dev/null || true' EXIT
dotnet run --project tests/Nightpark.RenderCheck -c Release --no-build -- "$OUT" --content tests/test-content
