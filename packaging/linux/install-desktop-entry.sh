#!/bin/sh
# Adds Rollstar to the desktop's application menu for this user: the entry points at the game in this folder.
# Run it from the unpacked build (./install-desktop-entry.sh); run it again after moving the folder.
# ./install-desktop-entry.sh --remove takes the entry and the icon away again.
set -eu

usage() {
  echo "usage: ./install-desktop-entry.sh [--remove]"
  echo "  adds Rollstar, in the folder of this script, to your application menu; --remove takes it away"
}

remove=no
case $# in
  0) ;;
  1)
    case "$1" in
      --remove) remove=yes ;;
      -h | --help) usage; exit 0 ;;
      *) echo "install-desktop-entry.sh: unknown argument '$1'" >&2; usage >&2; exit 2 ;;
    esac
    ;;
  *) echo "install-desktop-entry.sh: one argument at most" >&2; usage >&2; exit 2 ;;
esac

# The folder of this script, exactly as it is named (no command substitution eats a newline at its end).
case "$0" in */*) dir=${0%/*} ;; *) dir=. ;; esac
here=$(cd "$dir" && pwd -P && echo .)
here=${here%?.}

data=${XDG_DATA_HOME:-}
# A relative XDG_DATA_HOME is not to be used: the default takes its place.
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
entry="$data/applications/rollstar.desktop"
icon="$data/icons/hicolor/256x256/apps/rollstar.png"

if [ "$remove" = yes ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry and $icon"
  exit 0
fi

# A desktop entry is one line a key: a folder whose name holds a line break or another control character cannot be
# written into one safely.
nl='
'
case "$here$data" in
  *"$nl"* | *[[:cntrl:]]*) echo "install-desktop-entry.sh: not installed: the folder name holds a control character or a line break; move the game to a folder named without one" >&2; exit 1 ;;
esac
if [ ! -f "$here/Rollstar" ] || [ ! -x "$here/Rollstar" ]; then
  echo "install-desktop-entry.sh: not installed: there is no Rollstar program in $here (run the script from the game's folder)" >&2
  exit 1
fi

# A string value of an entry: a backslash is written as two.
string_value() { printf '%s' "$1" | sed 's/\\/\\\\/g'; }
# The Exec line's program, quoted: inside the quotes " ` $ and \ take a backslash, % is written %%, and then the
# whole is a string value (each backslash doubled again).
exec_value() { printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/^/"/' -e 's/$/"/' -e 's/\\/\\\\/g'; }

case "$here" in
  *%*)
    # Some menus look for the program of an Exec line before they read its %% as %, and find no such file; for a
    # folder with a % in its name the entry starts the game from its working folder instead.
    exec_line="Exec=sh -c \"exec ./Rollstar\"" ;;
  *)
    exec_line="Exec=$(exec_value "$here/Rollstar")" ;;
esac

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/rollstar.png" "$icon"
# Written beside its place under its own name (the validator wants the .desktop ending), then moved into place.
work=$(mktemp -d "$data/applications/.rollstar.XXXXXX")
trap 'rm -rf "$work"' EXIT
new="$work/rollstar.desktop"
# The values go in as awk's environment (never through a pattern's replacement, where & and \ mean something).
RS_EXEC=$exec_line RS_ICON="Icon=$(string_value "$icon")" RS_PATH="Path=$(string_value "$here")" awk '
  /^Exec=/ { print ENVIRON["RS_EXEC"]; next }
  /^Icon=/ { print ENVIRON["RS_ICON"]; print ENVIRON["RS_PATH"]; next }
  /^Path=/ { next }
  { print }
' "$here/rollstar.desktop" > "$new"

if command -v desktop-file-validate >/dev/null 2>&1 && ! problems=$(desktop-file-validate "$new" 2>&1); then
  echo "install-desktop-entry.sh: not installed: the entry written for $here is not valid:" >&2
  echo "$problems" >&2
  exit 1
fi
mv "$new" "$entry"
echo "installed $entry"
