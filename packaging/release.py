#!/usr/bin/env python3
"""Helpers of ./release.sh: the released game's feed setting, the licence notices of every shipped library, and
the update feed (feed.json) published beside the archives."""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))

# Libraries that ship inside another package's native files, with no NuGet package of their own.
NATIVE = {
    "Raylib-cs": [
        ("raylib (the native library libraylib / raylib.dll)", "Copyright (c) 2013-2025 Ramon Santamaria (@raysan5)", "Zlib"),
        ("GLFW (built into raylib)", "Copyright (c) 2002-2006 Marcus Geelnard; Copyright (c) 2006-2019 Camilla Löwy", "Zlib"),
        ("miniaudio (built into raylib)", "Copyright 2025 David Reid", "MIT-0"),
        ("stb_image, stb_truetype and other stb libraries (built into raylib)", "Copyright (c) 2017 Sean Barrett", "MIT"),
    ],
}


def settings(path, feed_url):
    """Writes the feed address into a released game's updates.json."""
    with open(path, encoding="utf-8") as f:
        lines = f.read().splitlines()
    comments = [l for l in lines if l.lstrip().startswith("//")]
    body = json.loads("\n".join(l for l in lines if not l.lstrip().startswith("//")))
    body["feedUrl"] = feed_url
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(comments) + "\n" + json.dumps(body, indent=2) + "\n")


def licence_text(expression):
    path = os.path.join(HERE, "licences", expression + ".txt")
    if not os.path.exists(path):
        sys.exit(f"release.py: no text for the licence '{expression}' (add packaging/licences/{expression}.txt)")
    with open(path, encoding="utf-8") as f:
        return f.read().strip()


def nuspec_facts(folder, name):
    import xml.etree.ElementTree as ET
    spec = next((os.path.join(folder, f) for f in os.listdir(folder) if f.endswith(".nuspec")), None)
    facts = {"license": "", "copyright": "", "authors": "", "projectUrl": ""}
    if spec is None:
        return facts
    root = ET.parse(spec).getroot()
    for el in root.iter():
        tag = el.tag.split("}")[-1]
        if tag in facts and el.text:
            facts[tag] = el.text.strip()
    return facts


def licence_file(folder):
    for f in sorted(os.listdir(folder)):
        if f.lower().split(".")[0] in ("license", "licence") and os.path.isfile(os.path.join(folder, f)):
            return os.path.join(folder, f)
    return None


def licences(assets_path, rid, out_path, kind):
    """Notices of every package whose files a publish for RID ships, and of the .NET runtime inside it."""
    with open(assets_path, encoding="utf-8") as f:
        assets = json.load(f)
    roots = list(assets.get("packageFolders", {}).keys())
    target = assets["targets"].get(f"net10.0/{rid}")
    if target is None:
        sys.exit(f"release.py: {assets_path} has no net10.0/{rid} target (was it published for {rid}?)")
    sections = []
    for key, lib in sorted(target.items(), key=lambda kv: kv[0].lower()):
        if lib.get("type") != "package":
            continue
        shipped = any(k in lib for k in ("runtime", "native", "runtimeTargets"))
        files = [f for k in ("runtime", "native") for f in lib.get(k, {}) if not f.endswith("/_._")]
        if not shipped or not (files or lib.get("runtimeTargets")):
            continue  # build-time only (analyzers, the trimmer's tasks)
        name, version = key.split("/")
        folder = next((os.path.join(r, name.lower(), version.lower()) for r in roots
                       if os.path.isdir(os.path.join(r, name.lower(), version.lower()))), None)
        if folder is None:
            sys.exit(f"release.py: package folder of {key} not found")
        facts = nuspec_facts(folder, name)
        own = licence_file(folder)
        if own:
            with open(own, encoding="utf-8", errors="replace") as f:
                text = f.read().strip()
        elif facts["license"]:
            text = licence_text(facts["license"])
        else:
            sys.exit(f"release.py: {key} names no licence")
        head = f"{name} {version}" + (f" — {facts['projectUrl']}" if facts["projectUrl"] else "")
        who = facts["copyright"] or ("Authors: " + facts["authors"] if facts["authors"] else "")
        sections.append(f"{head}\nLicence: {facts['license'] or 'as below'}\n{who}\n\n{text}")
        for lib_name, copyright_line, expression in NATIVE.get(name, []):
            sections.append(f"{lib_name}\nLicence: {expression}\n{copyright_line}\n\n{licence_text(expression)}")
    # The .NET runtime (and ASP.NET Core, which the game's own services and the server use) is in every archive.
    for pack in ("microsoft.netcore.app.runtime", "microsoft.aspnetcore.app.runtime"):
        folder = None
        for r in roots:
            base = os.path.join(r, f"{pack}.{rid}")
            if os.path.isdir(base):
                versions = sorted(os.listdir(base), key=lambda v: [int(x) if x.isdigit() else x for x in v.replace("-", ".").split(".")])
                folder = os.path.join(base, versions[-1])
        if folder is None:
            sys.exit(f"release.py: the runtime pack {pack}.{rid} was not found")
        for notice in sorted(os.listdir(folder)):
            if notice.upper() in ("LICENSE.TXT", "THIRD-PARTY-NOTICES.TXT"):
                with open(os.path.join(folder, notice), encoding="utf-8", errors="replace") as f:
                    sections.append(f"{pack} {os.path.basename(folder)} — {notice}\n\n{f.read().strip()}")
    title = "Empinada" if kind == "game" else "empinada-services"
    intro = (f"{title} ships these libraries. Each one's licence notice follows.\n"
             f"{title} inclui estas bibliotecas; segue o aviso de licença de cada uma.\n")
    with open(out_path, "w", encoding="utf-8") as f:
        f.write(intro + "\n" + ("\n\n" + "=" * 78 + "\n\n").join(sections) + "\n")


def feed(out, version, base, notes_file):
    notes = ""
    if notes_file:
        with open(notes_file, encoding="utf-8") as f:
            notes = f.read().strip()
    data = {"version": version, "notes": notes}
    if base:
        data["page"] = f"{base}/"
        downloads = {}
        for f in sorted(os.listdir(out)):
            prefix = f"empinada-{version}-"
            if f.startswith(prefix):
                rid = f[len(prefix):].removesuffix(".tar.gz").removesuffix(".zip")
                downloads[rid] = f"{base}/{f}"
        data["downloads"] = downloads
    with open(os.path.join(out, "feed.json"), "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=2)
        f.write("\n")


if __name__ == "__main__":
    command, args = sys.argv[1], sys.argv[2:]
    {"settings": settings, "licences": licences, "feed": feed}[command](*args)
