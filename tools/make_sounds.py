#!/usr/bin/env python3
"""Synthesises the music loops and sound effects, and writes content/Sonidos/sonidos.json.

Music is rendered into a circular buffer exactly a whole number of bars long: every note tail,
the reverb and the filters wrap around the end, so the last sample flows into the first.
Loops are encoded to Ogg Vorbis with oggenc (apt-get install -y vorbis-tools); effects are WAV.
Run: python3 tools/make_sounds.py
"""
import sys

try:
    import numpy as np
except ImportError:
    sys.exit("make_sounds.py needs numpy: apt-get install -y python3-pil python3-numpy")

import json
import os
import shutil
import subprocess
import tempfile
import wave

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
OUT = os.path.join(ROOT, "content", "Sonidos")
SR = 44100


# ---------------------------------------------------------------- building blocks

def midi_hz(n):
    return 440.0 * 2 ** ((n - 69) / 12)


NOTE = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def n(name):
    """'C4', 'F#3', 'Bb4' -> midi number."""
    base = NOTE[name[0]]
    rest = name[1:]
    if rest.startswith("#"):
        base += 1
        rest = rest[1:]
    elif rest.startswith("b"):
        base -= 1
        rest = rest[1:]
    return 12 * (int(rest) + 1) + base


def env_adsr(length, a, d, s, r, sr=SR):
    total = int(length * sr)
    na, nd, nr = int(a * sr), int(d * sr), int(r * sr)
    ns = max(0, total - na - nd)
    e = np.concatenate([np.linspace(0, 1, max(na, 1), endpoint=False), np.linspace(1, s, max(nd, 1), endpoint=False),
                        np.full(ns, s), np.linspace(s, 0, max(nr, 1))])
    return e.astype(np.float64)


def piano(freq, dur, vel=1.0):
    """Struck-string tone: harmonics that die faster the higher they are."""
    tail = dur + 1.6
    t = np.arange(int(tail * SR)) / SR
    out = np.zeros_like(t)
    for k, amp in enumerate((1.0, 0.55, 0.32, 0.18, 0.10, 0.06), start=1):
        f = freq * k * (1 + 0.0004 * k * k)
        if f > SR / 2.2:
            break
        out += amp * np.sin(2 * np.pi * f * t) * np.exp(-t * (1.2 + 0.9 * k))
    attack = np.minimum(1, t / 0.004)
    release = np.where(t > dur, np.exp(-(t - dur) * 6), 1.0)
    return out * attack * release * vel * 0.35


def pluck(freq, dur, vel=1.0, bright=1.0):
    t = np.arange(int((dur + 0.8) * SR)) / SR
    out = np.zeros_like(t)
    for k in range(1, 9):
        f = freq * k
        if f > SR / 2.2:
            break
        out += (1 / k ** (1.3 / bright)) * np.sin(2 * np.pi * f * t + k) * np.exp(-t * (3 + 2.2 * k))
    return out * np.minimum(1, t / 0.002) * vel * 0.3


def pad(freqs, dur, vel=1.0, seed=0):
    """Slow detuned voices for held chords."""
    rng = np.random.default_rng(seed)
    t = np.arange(int((dur + 1.0) * SR)) / SR
    out = np.zeros_like(t)
    for f in freqs:
        for det in (-0.35, 0.0, 0.4):
            ph = rng.random() * 2 * np.pi
            ff = f * 2 ** (det / 12 / 10)
            out += np.sin(2 * np.pi * ff * t + ph) + 0.25 * np.sin(4 * np.pi * ff * t + ph) + 0.08 * np.sin(6 * np.pi * ff * t)
    e = np.minimum(1, t / 0.9) * np.where(t > dur, np.exp(-(t - dur) * 4), 1.0)
    return out * e * vel * 0.06 / max(1, len(freqs))


def reed(freq, dur, vel=1.0):
    """A bellows-organ voice for the lively tune, with a little vibrato."""
    t = np.arange(int((dur + 0.3) * SR)) / SR
    vib = 1 + 0.004 * np.sin(2 * np.pi * 5.5 * t) * np.minimum(1, t / 0.3)
    phase = 2 * np.pi * freq * np.cumsum(vib) / SR
    out = sum((1 / k) * np.sin(k * phase) for k in (1, 2, 3, 4, 5, 6, 7) if freq * k < SR / 2.2)
    e = np.minimum(1, t / 0.03) * np.where(t > dur, np.exp(-(t - dur) * 18), 1.0)
    return out * e * vel * 0.12


def kick():
    t = np.arange(int(0.35 * SR)) / SR
    f = 50 + 90 * np.exp(-t * 30)
    return np.sin(2 * np.pi * np.cumsum(f) / SR) * np.exp(-t * 11) * 0.8


def hat(rng, length=0.06, level=0.18):
    m = int(length * SR)
    x = rng.standard_normal(m)
    x = highpass(x, 7000)
    return x * np.exp(-np.arange(m) / SR * 60) * level


def shaker(rng):
    m = int(0.09 * SR)
    x = bandpass(rng.standard_normal(m), 4000, 9000)
    e = np.sin(np.linspace(0, np.pi, m)) ** 2
    return x * e * 0.08


def fft_filter(x, gain_fn, circular=False):
    """Filter by shaping the spectrum; circular for loops, padded otherwise."""
    m = len(x)
    size = m if circular else 1 << int(np.ceil(np.log2(m * 2)))
    spectrum = np.fft.rfft(x, size)
    freqs = np.fft.rfftfreq(size, 1 / SR)
    y = np.fft.irfft(spectrum * gain_fn(freqs), size)
    return y[:m]


def lowpass(x, fc, circular=False, order=2):
    return fft_filter(x, lambda f: 1 / np.sqrt(1 + (f / fc) ** (2 * order)), circular)


def highpass(x, fc, circular=False, order=2):
    return fft_filter(x, lambda f: 1 / np.sqrt(1 + (fc / np.maximum(f, 1e-3)) ** (2 * order)), circular)


def bandpass(x, lo, hi, circular=False):
    return fft_filter(x, lambda f: 1 / np.sqrt(1 + (f / hi) ** 4) / np.sqrt(1 + (lo / np.maximum(f, 1e-3)) ** 4), circular)


def reverb_ir(seconds, decay, seed, bright=5000):
    rng = np.random.default_rng(seed)
    m = int(seconds * SR)
    t = np.arange(m) / SR
    ir = rng.standard_normal(m) * np.exp(-t * decay)
    ir = lowpass(ir, bright)
    ir[: int(0.012 * SR)] *= np.linspace(0, 1, int(0.012 * SR))
    return ir / np.sqrt(np.sum(ir ** 2))


def circ_convolve(x, ir):
    m = len(x)
    spectrum = np.fft.rfft(x) * np.fft.rfft(ir, m)
    return np.fft.irfft(spectrum, m)


class Loop:
    """A stereo circular buffer: notes that run past the end continue from the start."""

    def __init__(self, bpm, bars, beats_per_bar=4):
        self.beat = SR * 60 / bpm
        if abs(self.beat - round(self.beat)) > 1e-9:
            raise ValueError("choose a tempo whose beat is a whole number of samples")
        self.beat = int(round(self.beat))
        self.bpm, self.bars, self.bpb = bpm, bars, beats_per_bar
        self.n = self.beat * beats_per_bar * bars
        self.dry = np.zeros((2, self.n))
        self.wet_send = np.zeros((2, self.n))

    def add(self, sig, beat_pos, pan=0.0, send=0.3, gain=1.0):
        start = int(round(beat_pos * self.beat))
        idx = (start + np.arange(len(sig))) % self.n
        left = np.cos((pan + 1) * np.pi / 4) * gain
        right = np.sin((pan + 1) * np.pi / 4) * gain
        for ch, g in ((0, left), (1, right)):
            np.add.at(self.dry[ch], idx, sig * g)
            np.add.at(self.wet_send[ch], idx, sig * g * send)

    def render(self, ir_l, ir_r, wet=1.0, lp=None):
        out = self.dry.copy()
        out[0] += circ_convolve(self.wet_send[0], ir_l) * wet
        out[1] += circ_convolve(self.wet_send[1], ir_r) * wet
        if lp:
            out = np.stack([lowpass(out[0], lp, circular=True), lowpass(out[1], lp, circular=True)])
        peak = np.max(np.abs(out))
        return out / peak * 0.8


# ---------------------------------------------------------------- the two tunes

def tune_calma():
    """A gentle piano over a pad: 72 bpm, 8 bars of 4/4."""
    lp = Loop(72, 8)
    chords = [
        ["C3", "G3", "E4", "B4"], ["A2", "E3", "C4", "G4"], ["F2", "C3", "A3", "E4"], ["G2", "D3", "B3", "D4"],
        ["C3", "G3", "E4", "G4"], ["E2", "B2", "G3", "D4"], ["F2", "C3", "A3", "C4"], ["G2", "D3", "F3", "B3"],
    ]
    melody = [
        # (beat within the loop, note, beats)
        (0, "E5", 1.5), (1.5, "D5", 0.5), (2, "C5", 1), (3, "G4", 1),
        (4, "A4", 1.5), (5.5, "C5", 0.5), (6, "E5", 2),
        (8, "F5", 1), (9, "E5", 1), (10, "C5", 1), (11, "A4", 1),
        (12, "B4", 2), (14, "D5", 2),
        (16, "E5", 1.5), (17.5, "G5", 0.5), (18, "E5", 1), (19, "C5", 1),
        (20, "B4", 1.5), (21.5, "D5", 0.5), (22, "G4", 2),
        (24, "A4", 1), (25, "C5", 1), (26, "F5", 1), (27, "E5", 1),
        (28, "D5", 3), (31, "G4", 1),
    ]
    for bar, ch in enumerate(chords):
        b0 = bar * 4
        lp.add(pad([midi_hz(n(x)) for x in ch[1:]], 4 * 60 / 72, seed=bar), b0, pan=0.0, send=0.6, gain=1.0)
        lp.add(piano(midi_hz(n(ch[0])), 3.2, 0.7), b0, pan=-0.3, send=0.35)
        # broken chord in eighths, softly
        arp = ch[1:] + ch[2:3]
        for k in range(8):
            note = arp[k % len(arp)]
            lp.add(piano(midi_hz(n(note) + (12 if k >= 4 else 0)), 0.35, 0.22 + 0.06 * (k % 2 == 0)), b0 + k * 0.5, pan=0.25, send=0.45)
    for beat, note, length in melody:
        lp.add(piano(midi_hz(n(note)), length * 60 / 72 * 0.95, 0.85), beat, pan=0.05, send=0.4)
    out = lp.render(reverb_ir(2.6, 2.4, 1), reverb_ir(2.6, 2.4, 2), wet=0.9, lp=9000)
    return lp, out


def tune_puerto():
    """A lively harbour jig: 120 bpm, 16 bars of 4/4 with bass, plucks, reed tune and light drums."""
    lp = Loop(120, 16)
    rng = np.random.default_rng(5)
    prog = ["D", "A", "Bm", "G", "D", "A", "G", "A", "Bm", "G", "D", "A", "G", "A", "D", "D"]
    triads = {"D": ["D3", "F#3", "A3"], "A": ["A2", "C#3", "E3"], "Bm": ["B2", "D3", "F#3"], "G": ["G2", "B2", "D3"]}
    for bar, name in enumerate(prog):
        b0 = bar * 4
        tri = triads[name]
        root = n(tri[0]) - 12
        for k, off in enumerate((0, 1.5, 2, 3)):
            lp.add(pluck(midi_hz(root + (7 if k == 2 else 0)), 0.4, 0.9, 0.6), b0 + off, pan=-0.1, send=0.1, gain=1.3)
        for k in range(8):
            note = n(tri[(0, 1, 2, 1)[k % 4]]) + 12
            lp.add(pluck(midi_hz(note), 0.2, 0.45 + 0.15 * (k % 2 == 0)), b0 + k * 0.5, pan=0.45, send=0.25)
        for b in (0, 2):
            lp.add(kick(), b0 + b, send=0.05, gain=0.9)
        for b in (1, 3):
            lp.add(hat(rng, 0.12, 0.22), b0 + b, pan=0.2, send=0.15)
        for k in range(8):
            lp.add(shaker(rng), b0 + k * 0.5 + 0.02, pan=-0.35, send=0.1, gain=1.0 if k % 2 else 0.6)
    phrase_a = [("F#5", 1), ("A5", 0.5), ("F#5", 0.5), ("E5", 1), ("D5", 1),
                ("E5", 1), ("C#5", 0.5), ("E5", 0.5), ("A5", 2),
                ("B5", 1), ("A5", 0.5), ("F#5", 0.5), ("D5", 1), ("F#5", 1),
                ("G5", 1.5), ("F#5", 0.5), ("E5", 1), ("D5", 1)]
    phrase_b = [("D5", 0.5), ("E5", 0.5), ("F#5", 1), ("A5", 1), ("F#5", 1),
                ("E5", 1), ("F#5", 0.5), ("E5", 0.5), ("C#5", 2),
                ("B4", 1), ("D5", 0.5), ("F#5", 0.5), ("B5", 1), ("A5", 1),
                ("G5", 1), ("F#5", 1), ("E5", 2)]
    phrase_c = [("B4", 1), ("D5", 1), ("F#5", 1), ("D5", 1), ("G5", 1.5), ("F#5", 0.5), ("E5", 1), ("D5", 1),
                ("F#5", 1), ("E5", 0.5), ("D5", 0.5), ("A4", 2), ("E5", 1), ("F#5", 0.5), ("G5", 0.5), ("A5", 2)]
    phrase_d = [("G5", 1), ("F#5", 0.5), ("E5", 0.5), ("D5", 1), ("B4", 1), ("C#5", 1), ("E5", 1), ("A5", 2),
                ("F#5", 1.5), ("E5", 0.5), ("D5", 1), ("C#5", 1), ("D5", 4)]
    beat = 0.0
    for phrase in (phrase_a, phrase_b, phrase_c, phrase_d):
        for note, length in phrase:
            lp.add(reed(midi_hz(n(note)), length * 0.5 * 0.9, 0.8), beat, pan=-0.05, send=0.3)
            beat += length
    assert beat == lp.bars * lp.bpb, beat
    out = lp.render(reverb_ir(1.4, 4.0, 3), reverb_ir(1.4, 4.0, 4), wet=0.6, lp=12000)
    return lp, out


# ---------------------------------------------------------------- effects

def fx_puerta():
    rng = np.random.default_rng(1)
    dur = 1.7
    t = np.arange(int(dur * SR)) / SR
    # creak: a rough, slowly bending tone made of irregular pulses
    f = 170 + 90 * np.sin(np.pi * np.clip(t / 0.9, 0, 1)) + 12 * rng.standard_normal(len(t)).cumsum() / np.sqrt(len(t))
    phase = np.cumsum(f) / SR
    creak = (np.mod(phase, 1.0) < 0.12).astype(float) * (0.6 + 0.4 * rng.random(len(t)))
    creak = bandpass(creak, 500, 3200) * np.clip(t / 0.05, 0, 1) * np.where(t < 0.95, 1, np.exp(-(t - 0.95) * 30))
    # the door meeting the frame
    tt = np.clip(t - 1.0, 0, None)
    thud = np.where(t >= 1.0, np.sin(2 * np.pi * 70 * tt) * np.exp(-tt * 14), 0)
    knock = np.where(t >= 1.0, lowpass(rng.standard_normal(len(t)), 900) * np.exp(-tt * 35), 0)
    x = creak * 0.5 + thud * 0.9 + knock * 0.6
    return mono_to_stereo(x, 0.0)


def fx_pasos():
    rng = np.random.default_rng(2)
    dur = 2.2
    x = np.zeros(int(dur * SR))
    for k in range(4):
        start = int((0.1 + k * 0.48) * SR)
        m = int(0.16 * SR)
        t = np.arange(m) / SR
        heel = lowpass(rng.standard_normal(m), 700) * np.exp(-t * 45)
        thump = np.sin(2 * np.pi * (90 + 20 * rng.random()) * t) * np.exp(-t * 30)
        grit = bandpass(rng.standard_normal(m), 2000, 6000) * np.exp(-t * 70) * 0.3
        step = (heel * 0.9 + thump * 0.6 + grit) * (0.85 + 0.3 * rng.random())
        x[start:start + m] += step
    pans = np.linspace(-0.5, 0.5, len(x))
    return np.stack([x * np.cos((pans + 1) * np.pi / 4), x * np.sin((pans + 1) * np.pi / 4)])


def bell(freq, dur):
    t = np.arange(int(dur * SR)) / SR
    out = np.zeros_like(t)
    for ratio, amp, decay in ((1.0, 1.0, 2.2), (2.0, 0.5, 3.0), (2.76, 0.45, 4.0), (5.4, 0.25, 6.5), (8.93, 0.12, 9.0)):
        out += amp * np.sin(2 * np.pi * freq * ratio * t) * np.exp(-t * decay)
    return out * np.minimum(1, t / 0.002)


def fx_campanilla():
    dur = 1.8
    x = np.zeros(int(dur * SR))
    for k, note in enumerate(("E6", "B6")):
        b = bell(midi_hz(n(note)), dur - k * 0.14)
        s = int(k * 0.14 * SR)
        x[s:s + len(b)] += b * (0.8 if k else 1.0)
    return stereo_reverb(x, 1.2, 3.5, 0.25)


def fx_trueno():
    rng = np.random.default_rng(4)
    dur = 5.0
    m = int(dur * SR)
    t = np.arange(m) / SR
    brown = np.cumsum(rng.standard_normal(m))
    brown = highpass(brown - brown.mean(), 20)
    brown /= np.max(np.abs(brown))
    rumble = lowpass(brown, 180) * (np.exp(-t * 0.8) * (0.6 + 0.4 * np.sin(2 * np.pi * 0.7 * t + 1) ** 2))
    crack = bandpass(rng.standard_normal(m), 300, 5000) * np.exp(-t * 9) * (t < 1.0)
    env = np.clip(t / 0.02, 0, 1) * np.where(t > dur - 1.0, (dur - t) / 1.0, 1.0)
    x = (rumble * 1.6 + crack * 0.5) * env
    return stereo_reverb(x, 2.0, 1.5, 0.35)


def fx_moneda():
    dur = 0.7
    t = np.arange(int(dur * SR)) / SR
    x = np.zeros_like(t)
    for k, (note, at) in enumerate((("B5", 0.0), ("E6", 0.08))):
        f = midi_hz(n(note))
        tt = np.clip(t - at, 0, None)
        on = (t >= at).astype(float)
        tone = sum((1 / h) * np.sin(2 * np.pi * f * h * tt) for h in (1, 3, 5))
        x += on * tone * np.exp(-tt * (20 if k == 0 else 6)) * np.minimum(1, tt / 0.002)
    x += 0.3 * bell(midi_hz(n("E7")), dur) * (t >= 0.08)
    return stereo_reverb(x, 0.6, 6.0, 0.15)


def fx_boton():
    dur = 0.12
    t = np.arange(int(dur * SR)) / SR
    x = np.sin(2 * np.pi * 1400 * t) * np.exp(-t * 60) + 0.4 * np.sin(2 * np.pi * 2800 * t) * np.exp(-t * 90)
    return mono_to_stereo(x * np.minimum(1, t / 0.001), 0.0)


def mono_to_stereo(x, pan):
    return np.stack([x * np.cos((pan + 1) * np.pi / 4), x * np.sin((pan + 1) * np.pi / 4)])


def stereo_reverb(x, seconds, decay, wet):
    irl, irr = reverb_ir(seconds, decay, 11), reverb_ir(seconds, decay, 12)
    pad_len = len(x) + len(irl)
    xl = np.convolve(x, irl)[: len(x)] if len(x) < 20000 else fft_conv(x, irl)
    xr = np.convolve(x, irr)[: len(x)] if len(x) < 20000 else fft_conv(x, irr)
    return np.stack([x + xl * wet, x + xr * wet])


def fft_conv(x, ir):
    size = 1 << int(np.ceil(np.log2(len(x) + len(ir))))
    return np.fft.irfft(np.fft.rfft(x, size) * np.fft.rfft(ir, size), size)[: len(x)]


# ---------------------------------------------------------------- output

def normalise(x, peak=0.85, fade_ms=6):
    x = x / max(1e-9, np.max(np.abs(x))) * peak
    f = int(fade_ms / 1000 * SR)
    ramp = np.linspace(1, 0, f)
    x[:, -f:] *= ramp
    return x


def write_wav(path, stereo):
    pcm = np.clip(np.round(stereo.T * 32767), -32768, 32767).astype("<i2")
    with wave.open(path, "wb") as w:
        w.setnchannels(2)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(pcm.tobytes())


def encode_ogg(stereo, path, quality=4):
    if not shutil.which("oggenc"):
        sys.exit("oggenc is missing: apt-get install -y vorbis-tools")
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "in.wav")
        write_wav(wav, stereo)
        subprocess.run(["oggenc", "-Q", "-q", str(quality), "--serial", "1", "-o", path, wav], check=True)


def check_ogg(path, samples):
    """The encoded loop must decode to exactly the samples rendered, or it would drift when looping."""
    if not shutil.which("oggdec"):
        return
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "out.wav")
        subprocess.run(["oggdec", "-Q", "-o", wav, path], check=True)
        with wave.open(wav) as w:
            got = w.getnframes()
    if got != samples:
        raise SystemExit(f"{path} decodes to {got} samples, not {samples}")


def seam_report(stereo):
    """How much the step from the last sample to the first differs from an ordinary step."""
    steps = np.abs(np.diff(stereo, axis=1))
    seam = np.abs(stereo[:, 0] - stereo[:, -1])
    return float(seam.max()), float(np.percentile(steps, 99.9))


def main():
    os.makedirs(os.path.join(OUT, "Musica"), exist_ok=True)
    os.makedirs(os.path.join(OUT, "Efectos"), exist_ok=True)
    entries = []
    for ident, fn, title in (("Calma", tune_calma, "Piano en calma / Calm piano"), ("Puerto", tune_puerto, "Jiga del puerto / Harbour jig")):
        lp, stereo = fn()
        seam, typical = seam_report(stereo)
        if seam > typical:
            raise SystemExit(f"{ident}: the loop seam jumps {seam:.4f}, more than a normal step ({typical:.4f})")
        path = os.path.join(OUT, "Musica", ident + ".ogg")
        encode_ogg(stereo, path)
        check_ogg(path, lp.n)
        entries.append({"id": ident, "archivo": f"Sonidos/Musica/{ident}.ogg", "tipo": "musica", "titulo": title,
                        "segundos": round(lp.n / SR, 4), "muestras": lp.n, "bpm": lp.bpm, "compases": lp.bars,
                        "bucle": True})
        print(f"{ident}: {lp.n / SR:.3f} s, {lp.bars} bars at {lp.bpm} bpm, seam step {seam:.5f} (99.9% of steps below {typical:.5f})")
    for ident, fn, title in (("Puerta", fx_puerta, "Puerta / Door"), ("Pasos", fx_pasos, "Pasos / Footsteps"),
                             ("Campanilla", fx_campanilla, "Campanilla / Chime"), ("Trueno", fx_trueno, "Trueno / Thunder"),
                             ("Moneda", fx_moneda, "Moneda / Coin"), ("Boton", fx_boton, "Botón / Button")):
        stereo = normalise(fn())
        path = os.path.join(OUT, "Efectos", ident + ".wav")
        write_wav(path, stereo)
        entries.append({"id": ident, "archivo": f"Sonidos/Efectos/{ident}.wav", "tipo": "sonido", "titulo": title,
                        "segundos": round(stereo.shape[1] / SR, 4), "muestras": int(stereo.shape[1]), "bucle": False})
        print(f"{ident}: {stereo.shape[1] / SR:.2f} s")
    with open(os.path.join(OUT, "sonidos.json"), "w", encoding="utf-8") as f:
        json.dump({"frecuencia": SR, "canales": 2, "sonidos": entries}, f, ensure_ascii=False, indent=2)
        f.write("\n")


if __name__ == "__main__":
    main()
