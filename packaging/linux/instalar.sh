#!/bin/sh
# Instala o Empinada para este usuário: copia o jogo para ~/.local/opt/empinada, põe o atalho no menu de aplicativos
# e o ícone, e o comando "empinada" em ~/.local/bin. "./instalar.sh --remover" desfaz tudo (seus dados ficam).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
prefix=$HOME/.local/opt/empinada
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps
bin=$HOME/.local/bin

if [ "${1:-}" = "--remover" ]; then
    rm -rf "$prefix"
    rm -f "$apps/empinada.desktop" "$icons/empinada.png"
    if [ -L "$bin/empinada" ]; then rm -f "$bin/empinada"; fi
    command -v update-desktop-database > /dev/null 2>&1 && update-desktop-database "$apps" || true
    echo "Empinada removido. Seus dados continuam em $data/Empinada."
    exit 0
fi
if [ ! -x "$here/empinada" ]; then
    echo "instalar.sh: rode este script de dentro da pasta descompactada do jogo" >&2
    exit 1
fi

mkdir -p "$prefix" "$apps" "$icons" "$bin"
if [ "$here" != "$prefix" ]; then
    rm -rf "$prefix"
    mkdir -p "$prefix"
    cp -R "$here"/. "$prefix"/
fi
cp "$here/empinada.png" "$icons/empinada.png"
sed -e "s|^Exec=.*|Exec=\"$prefix/empinada\"|" -e "s|^Icon=.*|Icon=$icons/empinada.png|" \
    "$here/empinada.desktop" > "$apps/empinada.desktop"
chmod 644 "$apps/empinada.desktop"
ln -sf "$prefix/empinada" "$bin/empinada"
command -v update-desktop-database > /dev/null 2>&1 && update-desktop-database "$apps" || true
echo "Empinada instalado em $prefix."
echo "Abra pelo menu de aplicativos, ou rode: empinada   (se ~/.local/bin estiver no seu PATH)"
