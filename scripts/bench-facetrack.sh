#!/usr/bin/env bash
# Face tracking benchmark: builds OpenCV's own C++ DetectionBasedTracker reference (g++, pkg-config opencv4),
# records the synthetic camera's 640 x 480 sequence once, and plays it to both at camera pace.
#   scripts/bench-facetrack.sh            side-by-side table (ROUNDS=3 by default)
#   scripts/bench-facetrack.sh --micro    then the BenchmarkDotNet micro-benchmarks as well
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${FACETRACK_BENCH_OUT:-${TMPDIR:-/tmp}/playsurface-facetrack-bench}"
mkdir -p "$out"

g++ -O2 -std=c++17 -o "$out/dbt_bench" "$root/bench/FaceTrack.Bench/cpp/dbt_bench.cpp" $(pkg-config --cflags --libs opencv4) -pthread
dotnet build "$root/bench/FaceTrack.Bench/FaceTrack.Bench.csproj" -c Release -nologo -v q
dll="$root/bench/FaceTrack.Bench/bin/Release/net10.0/PlaySurface.FaceTrack.Bench.dll"

dotnet "$dll" --side-by-side --cpp "$out/dbt_bench" --out "$out" --rounds "${ROUNDS:-3}" --frames "${FRAMES:-450}"
echo "table written to $out/side-by-side.md"

if [[ "${1:-}" == "--micro" ]]; then
  cd "$out"
  dotnet "$dll" --filter '*' --join --inProcess
fi
