#!/usr/bin/env bash
# The window figure: the game's uncapped frames on the main screen and during a clip, beside a bare
# raylib program drawing as many textured quads, panels and text lines over as much of the window,
# run alternately in one virtual display so that all see the same machine. Prints each run, then the
# medians over the rounds and the game's ratio to the bare program.
#
#   benchmarks/window-figures.sh [ROUNDS]     (default 3; needs xvfb-run; builds Release first)
#
# KORRIN_BEFORE=path/to/korrin adds another build of the game to every round (an older commit's
# Release output), to measure a change before and after in one run.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"
dotnet build src/Korrin/Korrin.csproj -c Release -v q -nologo >/dev/null
dotnet build benchmarks/BareRaylib/BareRaylib.csproj -c Release -v q -nologo >/dev/null
games="after=src/Korrin/bin/Release/net10.0/korrin"
if [ -n "${KORRIN_BEFORE:-}" ]; then games="before=$KORRIN_BEFORE $games"; fi
bare="benchmarks/BareRaylib/bin/Release/net10.0/BareRaylib"
font="src/Korrin/bin/Release/net10.0/content/fonts/Nunito-Bold.ttf"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

run_all() {
  for r in $(seq 1 "$rounds"); do
    for entry in $games; do
      name="${entry%%=*}"; game="${entry#*=}"
      "$game" bench-window --steady-frames 600 --stop-after PassClip > "$out/$name$r.txt"
      for state in MainScreen PassClip; do
        # state frames ms-med ms-p99 step draws texsw quads panels texts cover pcov
        read -r _ _ gmed gp99 _ gdraw gsw q p t c pc < <(grep "^$state " "$out/$name$r.txt")
        "$bare" --frames 600 --font "$font" --quads "$q" --panels "$p" --texts "$t" --cover "$c" --panel-cover "$pc" > "$out/bare.txt"
        read -r bmed bp99 < <(sed -E 's/.*median ([0-9.]+) ms, p99 ([0-9.]+) ms.*/\1 \2/' "$out/bare.txt")
        echo "$name $state $gmed $gp99 $gdraw $gsw $bmed $bp99" >> "$out/rows.txt"
        echo "round $r $name $state: game median $gmed ms p99 $gp99 ms ($gdraw draws, $gsw tex sw); bare median $bmed ms p99 $bp99 ms ($(sed -E 's/.*(draws [0-9]+, tex sw [0-9]+).*/\1/' "$out/bare.txt"))"
      done
    done
  done
}
export rounds games bare font out
xvfb-run -a -s "-screen 0 1400x1400x24" bash -c "set -euo pipefail; $(declare -f run_all); run_all"

median() { sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
echo
echo "medians over $rounds rounds; x: the game's time over the bare program's in the same round's pair"
printf '%-7s %-11s %9s %9s %9s %9s %7s %7s %6s %6s\n' build state "game med" "game p99" "bare med" "bare p99" "x med" "x p99" draws "tex sw"
for entry in $games; do
  name="${entry%%=*}"
  for state in MainScreen PassClip; do
    col() { grep "^$name $state " "$out/rows.txt" | awk -v c="$1" '{ print $c }' | median; }
    ratio() { grep "^$name $state " "$out/rows.txt" | awk -v a="$1" -v b="$2" '{ print $a / $b }' | median; }
    awk -v n="$name" -v s="$state" -v gm="$(col 3)" -v gp="$(col 4)" -v bm="$(col 7)" -v bp="$(col 8)" \
      -v xm="$(ratio 3 7)" -v xp="$(ratio 4 8)" -v gd="$(col 5)" -v gs="$(col 6)" \
      'BEGIN { printf "%-7s %-11s %9.3f %9.3f %9.3f %9.3f %7.2f %7.2f %6s %6s\n", n, s, gm, gp, bm, bp, xm, xp, gd, gs }'
  done
done
