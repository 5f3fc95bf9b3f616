#!/usr/bin/env bash
# Two real client processes on one `brivolt serve`: Cal writes an answer and leaves mid-round; Dee still finds it on
# the board, votes for it and sees it win, while Cal's points have gone with him. WINDOW=1 (under a display) runs
# the first player, Dee, in a window and saves its screenshots in SHOTS.
# The scripts are tests/Brivolt.Game.Tests/EndToEnd/dee.txt and cal.txt, which `dotnet test` runs headless.
# Usage: tests/e2e/leaver/run.sh   (from anywhere; builds the program first)
here="$(cd "$(dirname "$0")" && pwd)"
SCRIPTS="$here/../../Brivolt.Game.Tests/EndToEnd" PLAYERS="dee cal" exec "$here/../round/run.sh"
