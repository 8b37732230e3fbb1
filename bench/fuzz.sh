#!/usr/bin/env bash
# 100,000 mutated save files and 100,000 mutated tuning caches through the real loaders (seeded; CASES and SEED change it).
# Fails unless no case escaped with an exception, lost an original without a copy or left a rule-breaking value in force.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run -c Release --project bench/fuzz -- --cases "${CASES:-100000}" --seed "${SEED:-1}" ${FOLDER:+--folder "$FOLDER"}
