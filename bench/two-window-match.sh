#!/usr/bin/env bash
# One online match between two game windows through a project server, played to its end by both
# tables (--autoplay), checking that both end dialogs show the same score. It takes three to nine
# minutes, so the test suite leaves it out; this runs it (screenshots and both windows' logs go to
# the test artefacts folder, tests/Sulvaret.Tests/bin/Debug/net10.0/test-artifacts).
set -euo pipefail
cd "$(dirname "$0")/.."
SULVARET_LONG_TESTS=1 dotnet test tests/Sulvaret.Tests --filter "FullyQualifiedName~OnlineMatchWindowTests" "$@"
