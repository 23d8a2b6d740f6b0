#!/usr/bin/env bash
# The full fuzz campaign, coverage-guided: builds the hardening tests, instruments the engine's
# content and storage code with SharpFuzz's branch points, and runs the campaign alone.
#   tests/Hardening.Tests/fuzz-full.sh [EXECUTIONS] [SEED] [OUTPUT]
# The report and one input per distinct outcome land in OUTPUT (default: a fresh temporary folder).
set -euo pipefail
cd "$(dirname "$0")/../.."
executions=${1:-100000}
seed=${2:-1}
output=${3:-$(mktemp -d -t stickmob-fuzz-XXXXXX)}

export PATH="$PATH:$HOME/.dotnet/tools"
if ! command -v sharpfuzz >/dev/null 2>&1; then
  dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0
fi

dotnet build -c Release tests/Hardening.Tests
# Inside the tree, so the tests find the content folder above them.
bin=tests/Hardening.Tests/bin/Instrumented
rm -rf "$bin"
mkdir -p "$bin"
cp -r tests/Hardening.Tests/bin/Release/net10.0/. "$bin"
sharpfuzz "$bin/Stickmob.Engine.dll" Stickmob.Engine.Content Stickmob.Engine.Storage
tool=$(dirname "$(find "$HOME/.dotnet/tools/.store/sharpfuzz.commandline" -path '*net10.0*' -name SharpFuzz.Common.dll | head -1)")
cp "$tool/SharpFuzz.Common.dll" "$bin/"

STICKMOB_FUZZ_EXECUTIONS=$executions STICKMOB_FUZZ_SEED=$seed STICKMOB_FUZZ_OUT=$output \
  "$bin/Stickmob.Hardening.Tests" -method '*Mutated_shipped_files*' || status=$?
rm -rf "$bin"
head -1 "$output/report.txt"
echo "report and inputs: $output"
exit "${status:-0}"
