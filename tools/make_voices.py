#!/usr/bin/env python3
"""Speaks the voiced lines of the chapters and writes them as Ogg Vorbis clips.

A script line `[VOZ CLIP]` voices the next spoken line (the next line that is no command): its Spanish
text becomes content/Voces/CLIP.ogg and its English text (after `//`) CLIP_EN.ogg. A chapter that is no
script's import (content/Capitulos/*.json without its .guion) voices a line with a sound action named
CLIP just before the line's node. Each character has
its own espeak-ng voice variant, pitch and speed, the same in both languages; narration has its own.
The game copies content/Voces into the player's "Audios" folder on its first run.

The clips rebuild byte for byte: espeak-ng is deterministic, and oggenc gets a fixed stream serial
(from the clip's name) and no date. Clips no script names any more are removed.
Needs espeak-ng and oggenc (apt-get install -y espeak-ng vorbis-tools).
Run: python3 tools/make_voices.py [SCRIPT.txt ...]   (default: every content-src/*.txt)
"""
import glob
import os
import re
import shutil
import subprocess
import sys
import tempfile
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
OUT = os.path.join(ROOT, "content", "Voces")

# speaker -> (espeak-ng variant, pitch 0-99, words per minute)
VOICES = {
    "Ilvana": ("f2", 62, 165),
    "Betra": ("f4", 78, 180),
    "Korvel": ("m3", 32, 150),
    "Maelis": ("f1", 48, 145),
    "Dorun": ("m1", 22, 138),
    "": ("m2", 44, 155),  # narration
}
LANGS = {"ES": "es", "EN": "en-gb"}

VOZ = re.compile(r"^\s*\[VOZ[#=\s]+([^\]\s]+)\s*\]\s*$")


def voiced_lines(path):
    """(clip, speaker, spanish, english) for each [VOZ] of the script, with its script line for errors."""
    pending = None
    with open(path, encoding="utf-8-sig") as f:
        for number, raw in enumerate(f, 1):
            line = raw.strip()
            if not line:
                continue
            m = VOZ.match(line)
            if m:
                if pending:
                    sys.exit(f"{path}:{pending[1]}: [VOZ {pending[0]}] has no line before the next [VOZ]")
                pending = (m.group(1), number)
                continue
            if "[" in line or pending is None:
                continue
            text, _, english = line.partition("//")
            speaker, colon, said = text.partition(":")
            if not colon:
                speaker, said = "", text
            speaker = speaker.strip().split("/")[0]
            if speaker not in VOICES:
                speaker = ""  # a declared narrator speaks with the narration's voice
            yield pending[0], speaker, said.strip(), english.strip()
            pending = None


def chapter_voiced_lines(path):
    """The same for a chapter document: a sound action named like no catalogue sound, then its line."""
    import json
    with open(os.path.join(ROOT, "content", "Sonidos", "sonidos.json"), encoding="utf-8") as f:
        sounds = {s["id"].upper() for s in json.load(f)["sonidos"]}
    nodes = []

    def walk(n):
        nodes.append(n)
        for c in n.get("children", []):
            walk(c)
    with open(path, encoding="utf-8") as f:
        walk(json.load(f))
    for a, b in zip(nodes, nodes[1:]):
        voz = next((c for c in a.get("components", []) if c.get("type") == "IniciarSonido"), None)
        line = next((c for c in b.get("components", []) if c.get("type") == "CambiarTexto"), None)
        if voz and line and voz.get("idSonido", "").upper() not in sounds:
            speaker = line.get("idAutorES", "")
            yield voz["idSonido"], speaker if speaker in VOICES else "", line.get("dialogoES", ""), line.get("dialogoEN", "")


def speak(text, lang, speaker, out_ogg, serial, tmp):
    variant, pitch, speed = VOICES[speaker]
    wav = os.path.join(tmp, "line.wav")
    subprocess.run(["espeak-ng", "-v", f"{LANGS[lang]}+{variant}", "-p", str(pitch), "-s", str(speed),
                    "-w", wav, text], check=True)
    subprocess.run(["oggenc", "-Q", "-q", "3", "-s", str(serial), "-o", out_ogg, wav], check=True)


def main(scripts):
    for tool in ("espeak-ng", "oggenc"):
        if shutil.which(tool) is None:
            sys.exit(f"make_voices.py needs {tool}: apt-get install -y espeak-ng vorbis-tools")
    os.makedirs(OUT, exist_ok=True)
    made = set()
    with tempfile.TemporaryDirectory() as tmp:
        chapters = [c for c in sorted(glob.glob(os.path.join(ROOT, "content", "Capitulos", "*.json")))
                    if not os.path.exists(c[:-5] + ".guion")]
        for script in list(scripts) + chapters:
            lines = chapter_voiced_lines(script) if script.endswith(".json") else voiced_lines(script)
            for clip, speaker, es, en in lines:
                for lang, text, name in (("ES", es, clip), ("EN", en, clip + "_EN")):
                    if not text:
                        continue
                    if name in made:
                        sys.exit(f"{script}: the clip {clip} is named by two lines")
                    # Fixed, per clip, so a rebuild is byte for byte the same file.
                    serial = zlib.crc32(name.encode("utf-8")) & 0x7FFFFFFF
                    speak(text, lang, speaker, os.path.join(OUT, name + ".ogg"), serial, tmp)
                    made.add(name)
    for old in glob.glob(os.path.join(OUT, "*.ogg")):
        if os.path.basename(old)[:-4] not in made:
            os.remove(old)
    print(f"{len(made)} clips in {os.path.relpath(OUT, ROOT)}")


if __name__ == "__main__":
    args = sys.argv[1:] or sorted(glob.glob(os.path.join(ROOT, "content-src", "*.txt")))
    main(args)
