#!/usr/bin/env bash
# Installs SpectraCam like a desktop application, or removes what an earlier run installed.
#
#   ./install.sh [--prefix DIR]               publish the program for this machine and install it under DIR
#   ./install.sh --uninstall [--prefix DIR]   remove exactly what the install under DIR put there
#
# DIR is ~/.local by default, /usr/local for root. Installed:
#   DIR/lib/spectracam/                          the program, self-contained (no .NET needed to run it)
#   DIR/bin/spectracam                           the launcher on the PATH ("spectracam process ..." too)
#   DIR/share/applications/org.spectracam.SpectraCam.desktop        the application menu's entry
#   DIR/share/icons/hicolor/*/apps/org.spectracam.SpectraCam.*      the icon, 16x16 to 512x512 and scalable
#   DIR/share/metainfo/org.spectracam.SpectraCam.metainfo.xml       the software centre's entry
#   DIR/share/spectracam/installed-files         the list --uninstall removes (files, then the folders it made)
#
# For packagers and tests:
#   --published DIR   install the program already published in DIR instead of publishing it here
#   --destdir DIR     stage the files under DIR as if DIR were / (the launcher still points into --prefix);
#                     no list for --uninstall is kept, the package manager keeps its own
set -euo pipefail

readonly APP_ID=org.spectracam.SpectraCam
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"

die() { echo "install.sh: $*" >&2; exit 2; }

prefix="" destdir="" published="" uninstall=0
while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) [ $# -ge 2 ] || die "--prefix needs a folder"; prefix="$2"; shift 2 ;;
        --prefix=*) prefix="${1#*=}"; shift ;;
        --destdir) [ $# -ge 2 ] || die "--destdir needs a folder"; destdir="$2"; shift 2 ;;
        --destdir=*) destdir="${1#*=}"; shift ;;
        --published) [ $# -ge 2 ] || die "--published needs a folder"; published="$2"; shift 2 ;;
        --published=*) published="${1#*=}"; shift ;;
        --uninstall) uninstall=1; shift ;;
        -h|--help) sed -n '2,19p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) die "unknown option $1 (see --help)" ;;
    esac
done

if [ -z "$prefix" ]; then
    if [ "$(id -u)" = 0 ]; then prefix=/usr/local; else prefix="${HOME:?HOME is not set}/.local"; fi
fi
case "$prefix" in /*) ;; *) prefix="$(pwd)/$prefix" ;; esac
prefix="${prefix%/}"
[ -n "$prefix" ] || die "--prefix / is not a place to install into; use /usr or /usr/local"
case "$prefix" in *$'\n'*) die "--prefix: a folder name with a line break" ;; esac
manifest="$prefix/share/spectracam/installed-files"

if [ "$uninstall" = 1 ]; then
    [ -z "$destdir" ] || die "--uninstall and --destdir cannot be used together"
    [ -f "$manifest" ] || die "nothing to uninstall: $manifest is not there"
    # Files first, then the folders the install made, deepest first, each only if it is empty now (a file the
    # user put there stays, and so does its folder). Only lines naming a place inside the prefix are acted on.
    files=() dirs=()
    while IFS= read -r line; do
        kind="${line%% *}" path="${line#* }"
        case "$path" in "$prefix"|"$prefix"/*) ;; *) echo "install.sh: skipping $path: not inside $prefix" >&2; continue ;; esac
        case "/$path/" in */../*|*/./*) echo "install.sh: skipping $path: not a plain path" >&2; continue ;; esac
        case "$kind" in f) files+=("$path") ;; d) dirs+=("$path") ;; esac
    done < "$manifest"
    for f in "${files[@]}"; do
        if [ -f "$f" ] || [ -L "$f" ]; then rm -f -- "$f"; fi
    done
    rm -f -- "$manifest"
    # Deepest first, so a folder is empty of the install's folders when its turn comes.
    while IFS= read -r d; do
        [ -n "$d" ] && { rmdir -- "$d" 2>/dev/null || true; }
    done < <(for d in "${dirs[@]}"; do printf '%s %s\n' "$(tr -cd / <<<"$d" | wc -c)" "$d"; done | sort -rn | cut -d' ' -f2-)
    echo "install.sh: removed SpectraCam from $prefix"
    exit 0
fi

# Temporary folders of this run, removed at its end.
scratch=()
trap 'for d in "${scratch[@]}"; do rm -rf -- "$d"; done' EXIT

# The program: published self-contained for this machine, or taken from --published.
if [ -z "$published" ]; then
    case "$(uname -m)" in
        x86_64) rid=linux-x64 ;;
        aarch64|arm64) rid=linux-arm64 ;;
        *) die "no .NET runtime for this machine ($(uname -m))" ;;
    esac
    command -v dotnet >/dev/null || die "publishing needs the .NET 10 SDK (the dotnet command)"
    published="$(mktemp -d "${TMPDIR:-/tmp}/spectracam-publish.XXXXXX")"
    scratch+=("$published")
    echo "install.sh: publishing the program for $rid (a minute or two)..."
    dotnet publish "$root/src/Desktop/Desktop.csproj" -c Release -r "$rid" --self-contained -nologo -v quiet \
        -o "$published" >&2
fi
[ -x "$published/SpectraCam.Desktop" ] || die "$published holds no published program (SpectraCam.Desktop)"
version="$("$published/SpectraCam.Desktop" --version)" || die "the published program does not run"
version="${version#SpectraCam }"
# The release date: the source's last commit, else today.
date="$(git -C "$root" log -1 --format=%cs 2>/dev/null || true)"
[ -n "$date" ] || date="$(date -u +%F)"

stage="${destdir%/}$prefix"
created=() installed=()

# Makes the folder and its missing parents, noting each one it made.
make_dir() {
    local dir="$1" missing=()
    while [ ! -d "$dir" ]; do missing=("$dir" "${missing[@]}"); dir="$(dirname "$dir")"; done
    for dir in "${missing[@]}"; do
        mkdir -- "$dir"
        created+=("${dir#"${destdir%/}"}")
    done
}

# Puts a file in place with the given mode (over an earlier install's file), noting it.
put() {
    local from="$1" to="$2" mode="$3"
    make_dir "$(dirname "$stage/$to")"
    install -m "$mode" -- "$from" "$stage/$to"
    installed+=("$prefix/$to")
}

# An earlier install's program folder is replaced whole, so no file of an older version stays behind.
if [ -d "$stage/lib/spectracam" ]; then rm -rf -- "$stage/lib/spectracam"; fi
while IFS= read -r -d '' file; do
    rel="${file#"$published"/}"
    if [ -x "$file" ]; then mode=755; else mode=644; fi
    put "$file" "lib/spectracam/$rel" "$mode"
done < <(find "$published" -type f -print0 | sort -z)

tmp="$(mktemp -d "${TMPDIR:-/tmp}/spectracam-install.XXXXXX")"
scratch+=("$tmp")

# The launcher starts the program by its full path; the prefix is quoted for the shell.
quoted="'${prefix//\'/\'\\\'\'}/lib/spectracam/SpectraCam.Desktop'"
printf '#!/bin/sh\nexec %s "$@"\n' "$quoted" > "$tmp/spectracam"
put "$tmp/spectracam" bin/spectracam 755

put "$root/packaging/$APP_ID.desktop" "share/applications/$APP_ID.desktop" 644
for png in "$root"/packaging/icons/hicolor/*/apps/"$APP_ID".png; do
    size="$(basename "$(dirname "$(dirname "$png")")")"
    put "$png" "share/icons/hicolor/$size/apps/$APP_ID.png" 644
done
put "$root/src/App/assets/sprites/svg/icon.svg" "share/icons/hicolor/scalable/apps/$APP_ID.svg" 644
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" "$root/packaging/$APP_ID.metainfo.xml.in" > "$tmp/$APP_ID.metainfo.xml"
put "$tmp/$APP_ID.metainfo.xml" "share/metainfo/$APP_ID.metainfo.xml" 644

if [ -z "$destdir" ]; then
    # The list --uninstall reads. A reinstall keeps the folders the first install made on the list.
    make_dir "$(dirname "$manifest")"
    {
        if [ -f "$manifest" ]; then grep '^d ' "$manifest" || true; fi
        for d in "${created[@]}"; do printf 'd %s\n' "$d"; done
        for f in "${installed[@]}"; do printf 'f %s\n' "$f"; done
    } | awk '!seen[$0]++' > "$tmp/installed-files"
    install -m 644 -- "$tmp/installed-files" "$manifest"
    # Menus and icon themes that keep caches learn of the new entry and icon; where there is no cache, none is made.
    if [ -f "$prefix/share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null; then
        gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
    fi
    if [ -f "$prefix/share/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null; then
        update-desktop-database -q "$prefix/share/applications" || true
    fi
    echo "install.sh: installed SpectraCam $version under $prefix"
    case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "install.sh: add $prefix/bin to your PATH to start it as 'spectracam'" ;; esac
else
    echo "install.sh: staged SpectraCam $version for $prefix under $destdir"
fi
