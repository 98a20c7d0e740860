#!/usr/bin/env bash
# Face tracking benchmark: builds OpenCV's own C++ DetectionBasedTracker reference (g++, pkg-config opencv4:
# Debian's libopencv-dev), renders the clips (generated from the synthetic camera's public-domain portrait, or
# CLIP=PATH: a video file or a folder of frames with its marked boxes) and plays each to both at camera pace.
#   scripts/bench-facetrack.sh            side-by-side table per clip (ROUNDS=1, FRAMES=240 by default)
#   scripts/bench-facetrack.sh --micro    then the BenchmarkDotNet micro-benchmarks as well
# Further options go to the bench: --only NAME, --smallest-face N, --working-width N, --idle-interval S,
# --tracking-interval S, --cv-threads N.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${FACETRACK_BENCH_OUT:-${TMPDIR:-/tmp}/playsurface-facetrack-bench}"
mkdir -p "$out"

if ! pkg-config --exists opencv4; then
  echo "bench-facetrack: the C++ reference needs OpenCV's headers: apt-get install --no-install-recommends libopencv-dev g++ pkg-config" >&2
  exit 1
fi
g++ -O2 -std=c++17 -o "$out/dbt_bench" "$root/bench/FaceTrack.Bench/cpp/dbt_bench.cpp" $(pkg-config --cflags --libs opencv4) -pthread
dotnet build "$root/bench/FaceTrack.Bench/FaceTrack.Bench.csproj" -c Release -nologo -v q
dll="$root/bench/FaceTrack.Bench/bin/Release/net10.0/PlaySurface.FaceTrack.Bench.dll"

micro=false
args=()
for a in "$@"; do if [[ "$a" == "--micro" ]]; then micro=true; else args+=("$a"); fi; done
clip=()
if [[ -n "${CLIP:-}" ]]; then clip=(--clip "$CLIP"); fi
dotnet "$dll" --side-by-side --cpp "$out/dbt_bench" --out "$out" --rounds "${ROUNDS:-1}" --frames "${FRAMES:-240}" "${clip[@]}" "${args[@]}"
echo "table written to $out/side-by-side.md"

if $micro; then
  cd "$out"
  dotnet "$dll" --filter '*' --join --inProcess
fi
