#!/usr/bin/env bash
# Builds the solution (configuration as the first argument, Debug by default) and the content it needs.
set -euo pipefail
cd "$(dirname "$0")/.."
config="${1:-Debug}"
dotnet build Game.slnx -c "$config" -nologo -v q -clp:ErrorsOnly
