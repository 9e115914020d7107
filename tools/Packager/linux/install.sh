#!/bin/sh
# Puts Animal Clinic in this user's applications menu: a menu entry that starts the game from
# this folder, and its icons. `./uninstall.sh` (or `./install.sh --uninstall`) takes them out.
# Nothing is copied outside the menu's own folders; move the game's folder and run this again.
set -eu
# Byte by byte, whatever the locale: the folder's name may hold any bytes.
LC_ALL=C
export LC_ALL

id=animal-clinic
me=install.sh
case "${1:-}" in
  --uninstall) mode=uninstall ;;
  "") mode=install ;;
  *) echo "usage: $me [--uninstall]" >&2; exit 2 ;;
esac

# The folder this script is in, kept exact even when its name ends in a newline.
here=$(dirname -- "$0"; echo x)
here=${here%?x}
here=$(cd -P -- "$here" && pwd -P; echo x)
here=${here%?x}

# $XDG_DATA_HOME when it is an absolute path (the only kind the XDG rules accept), else
# ~/.local/share, with the home folder taken from the user database when HOME is not set.
data_home() {
  case "${XDG_DATA_HOME:-}" in
    /*) printf '%s' "$XDG_DATA_HOME"; return ;;
  esac
  home=${HOME:-}
  case "$home" in
    /*) ;;
    *) home=$(getent passwd "$(id -u)" 2>/dev/null | cut -d: -f6) || home= ;;
  esac
  case "$home" in
    /?*) ;;
    *)
      echo "$me: cannot tell where your home folder is: set HOME (or XDG_DATA_HOME) and run it again." >&2
      exit 1 ;;
  esac
  printf '%s/.local/share' "${home%/}"
}
data=$(data_home)
apps=$data/applications
icons=$data/icons/hicolor

# One argument for an entry's Exec key, by the Desktop Entry rules: in double quotes with ",
# `, $ and \ escaped, % doubled; then, as the key's value is a string, every backslash doubled
# and newlines, tabs and returns escaped.
exec_arg() {
  rest=$1
  out=
  nl='
'
  tab=$(printf '\t')
  cr=$(printf '\r')
  while [ -n "$rest" ]; do
    c=${rest%"${rest#?}"}
    rest=${rest#?}
    case $c in
      '"' | '`' | '$') out="$out\\\\$c" ;;
      '\') out="$out\\\\\\\\" ;;
      %) out="$out%%" ;;
      "$nl") out="$out\\n" ;;
      "$tab") out="$out\\t" ;;
      "$cr") out="$out\\r" ;;
      *) out="$out$c" ;;
    esac
  done
  printf '"%s"' "$out"
}

# Tells the menu and the icon themes about the change, where their tools are installed.
refresh() {
  if [ -d "$icons" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t -f "$icons" >/dev/null 2>&1 || true
  fi
  if [ -d "$apps" ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$apps" >/dev/null 2>&1 || true
  fi
  if command -v xdg-desktop-menu >/dev/null 2>&1; then
    xdg-desktop-menu forceupdate --mode user >/dev/null 2>&1 || true
  fi
}

# True when the folder holds any file but the caches the tools above write.
holds_files() {
  [ -d "$1" ] && [ -n "$(find "$1" -type f ! -name icon-theme.cache ! -name mimeinfo.cache | head -n 1)" ]
}

if [ "$mode" = uninstall ]; then
  rm -f -- "$apps/$id.desktop"
  for png in "$icons"/*/apps/"$id".png; do
    if [ -e "$png" ]; then rm -f -- "$png"; fi
  done
  refresh
  # What the tools made for our files alone goes too, and the folders left empty.
  if ! holds_files "$icons"; then rm -f -- "$icons/icon-theme.cache"; fi
  if ! holds_files "$apps"; then rm -f -- "$apps/mimeinfo.cache"; fi
  for dir in "$icons"/*/apps; do
    if [ -d "$dir" ]; then rmdir -- "$dir" "${dir%/apps}" 2>/dev/null || true; fi
  done
  rmdir -- "$icons" "$data/icons" 2>/dev/null || true
  rmdir -- "$apps" 2>/dev/null || true
  echo "Animal Clinic is no longer in your applications menu."
  exit 0
fi

if [ ! -x "$here/clinic" ] || [ ! -f "$here/game/$id.desktop.in" ]; then
  echo "$me: run it from the unpacked game's folder (clinic and game/ beside it)." >&2
  exit 1
fi

for png in "$here"/game/icons/hicolor/*/apps/"$id".png; do
  size=${png%/apps/*}
  size=${size##*/}
  mkdir -p -- "$icons/$size/apps"
  cp -- "$png" "$icons/$size/apps/$id.png"
done

# The entry is written beside its place first, so a failure leaves no half-written entry.
mkdir -p -- "$apps"
tmp="$apps/.$id.desktop.$$"
trap 'rm -f -- "$tmp"' EXIT
{
  cat -- "$here/game/$id.desktop.in"
  case $here in
    # GLib checks that an entry's program exists before it turns %% back into %, so a path
    # holding % would hide the entry there: such a path is handed to sh as an argument instead.
    *%*) printf 'Exec=sh -c %s %s\n' "$(exec_arg 'exec "$0" "$@"')" "$(exec_arg "$here/clinic")" ;;
    *) printf 'Exec=%s\n' "$(exec_arg "$here/clinic")" ;;
  esac
} >"$tmp"
mv -f -- "$tmp" "$apps/$id.desktop"
trap - EXIT
refresh
echo "Animal Clinic is in your applications menu."
