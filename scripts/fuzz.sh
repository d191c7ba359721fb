#!/usr/bin/env bash
# A longer run of the two random-input tests (REST API and settings file) than the normal suite does.
#   scripts/fuzz.sh [ITERATIONS] [SEED]      defaults: 50000 iterations, a new seed each run (printed, to repeat a failure)
set -euo pipefail
cd "$(dirname "$0")/.."
export KAITE_FUZZ_ITERATIONS=${1:-50000}
export KAITE_FUZZ_SEED=${2:-$RANDOM$RANDOM}
echo "fuzz: $KAITE_FUZZ_ITERATIONS iterations, seed $KAITE_FUZZ_SEED"
dotnet build KaiteAtete.slnx -c Release -nologo -v q
rc=0
dotnet test tests/KaiteAtete.Tests -c Release --no-build -nologo --filter "FullyQualifiedName~SettingsStoreFuzzTests" || rc=$?
dotnet test tests/KaiteAtete.Server.Tests -c Release --no-build -nologo --filter "FullyQualifiedName~BackendFuzzTests" || rc=$?
[ $rc -eq 0 ] || echo "fuzz: failed with seed $KAITE_FUZZ_SEED (rerun: scripts/fuzz.sh $KAITE_FUZZ_ITERATIONS $KAITE_FUZZ_SEED)" >&2
exit $rc
