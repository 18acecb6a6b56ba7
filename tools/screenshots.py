#!/usr/bin/env python3
"""Makes the README's pictures: each scene of the game in a real window on a virtual display.

Usage: screenshots.py [OUT_DIR] [--only NAME[,NAME...]] [--no-build] [--list]

  OUT_DIR     where the PNG files go (default: docs/screenshots)
  --only      make only the named pictures (names without .png)
  --no-build  use the build that is there instead of running `dotnet build` first
  --list      print each picture's name, the scene it starts on and the least number of
              colours pngcheck.py must find in it (tab-separated), and exit

Every picture gets a fresh game (`--seed 1`, a scratch settings database, scratch data and
pictures folders) on an Xvfb display of this script's own, whose screen is mapped to a file
(-fbdir), so the script reads what the window shows. It drives the game with xdotool into a
fixed state, waiting for each step by polling something it can see: the window, the game's
console log, or the pixels of a button or panel that the step brings up. A click is a move, a
short hover, a press held for 0.1 s and a release; one whose effect does not show is retried.
The picture is taken with the game's own screenshot key (F12), and the written file is checked
again for the state and with pngcheck.py for not being blank. Needs Xvfb, xdotool and the
.NET SDK; exits 1 when a picture could not be made.
"""
import mmap
import os
import re
import shutil
import signal
import struct
import subprocess
import sys
import tempfile
import time
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(HERE)
sys.path.insert(0, HERE)
from pngcheck import read_png  # noqa: E402

WIDTH, HEIGHT = 1280, 720
POLL = 0.05            # seconds between two looks at the screen or the log
STEP_TIMEOUT = 45.0    # the longest any one step may take to show (a banner that failed to load comes back after 30 s)
ATTEMPTS = 3           # fresh games per picture before it counts as failed
MIN_COLOURS = 24       # pngcheck.py's bar for a picture that is not blank

# Colours as the game draws them at 1280 x 720 (r, g, b).
BACKDROP = (18, 20, 28)          # the loading screen
TITLE = (255, 184, 51)           # the "LOFT" title
WHITE = (255, 255, 255)
SKY = (140, 178, 224)            # the arena's and the road demo's sky
DESIGNER_SKY = (148, 184, 224)
GREEN_BUTTON = (51, 158, 76)     # menu Arena, pause Resume, settings Close
LOAD_GREEN = (55, 140, 68)       # the carousel's Load
SHOOT_RED = (165, 51, 43)
BUTTON = (59, 67, 81)            # a plain retained-UI button
RESTORE_BLUE = (55, 128, 176)
REPLAY_PURPLE = (116, 74, 157)   # the Replay button beside Restore
REPLAY_BAR = (217, 140, 51)      # the replay's progress bar
DESIGNER_BUTTON = (55, 63, 78)   # a kit button in the designer's panel
DESIGNER_BUTTON_LIT = (71, 81, 101)  # the same under the pointer
GREEN_LIT = (66, 205, 99)        # a selected kit button under the pointer
CAR_REDS = ((195, 34, 28), (154, 27, 22), (98, 17, 14))  # the designer's car, lit, shaded and in shadow
PROGRESS = (255, 235, 4)         # the grid city's percentage
GUIDE = (255, 230, 51)           # a selected road
DROP_BAR = (242, 191, 51)        # the sandbox's next-drop bar
BANNER = (250, 209, 64)          # the test banner ad at the bottom of the menu and the arena

PARK = (1000, 300)               # where the pointer waits: over no button in any scene


class StepFailed(Exception):
    pass


# --- what the window shows -------------------------------------------------------------------

class Frame:
    """One picture of the screen: pixels by (x, y), counted over boxes (x0, y0, x1, y1)."""

    def __init__(self, width, height, pixel):
        self.width, self.height, self.pixel = width, height, pixel

    def count(self, box, colour, tol=12, step=1):
        x0, y0, x1, y1 = box
        n = 0
        for y in range(y0, y1, step):
            for x in range(x0, x1, step):
                p = self.pixel(x, y)
                if abs(p[0] - colour[0]) <= tol and abs(p[1] - colour[1]) <= tol and abs(p[2] - colour[2]) <= tol:
                    n += 1
        return n

    def share(self, box, colour, tol=12, step=2):
        x0, y0, x1, y1 = box
        total = len(range(x0, x1, step)) * len(range(y0, y1, step))
        return self.count(box, colour, tol, step) / total

    def brightness(self, box):
        x0, y0, x1, y1 = box
        return sum(sum(self.pixel(x, y)) for y in range(y0, y1) for x in range(x0, x1)) / (3 * (x1 - x0) * (y1 - y0))

    def text(self, box):
        """The near-white pixels of a box: the shape of a light label, whatever moves behind it."""
        x0, y0, x1, y1 = box
        return frozenset((x, y) for y in range(y0, y1) for x in range(x0, x1) if min(self.pixel(x, y)) > 215)

    def rows(self):
        return [bytes(c for x in range(self.width) for c in self.pixel(x, y)) for y in range(self.height)]


def png_frame(path):
    width, height, bpp, rows = read_png(path)
    return Frame(width, height, lambda x, y: rows[y][x * bpp:x * bpp + 3])


def write_png(path, frame):
    raw = b"".join(b"\x00" + row for row in frame.rows())

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body))

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", frame.width, frame.height, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b""))


class Display:
    """An Xvfb server on a display number it picks itself, its screen mapped to an XWD file."""

    def __init__(self, scratch):
        fbdir = os.path.join(scratch, "fb")
        os.makedirs(fbdir)
        read_end, write_end = os.pipe()
        self.log = open(os.path.join(scratch, "xvfb.log"), "wb")
        self.proc = subprocess.Popen(
            ["Xvfb", "-displayfd", str(write_end), "-screen", "0", f"{WIDTH}x{HEIGHT}x24",
             "-fbdir", fbdir, "-nolisten", "tcp", "-noreset"],
            pass_fds=[write_end], stdout=self.log, stderr=subprocess.STDOUT, start_new_session=True)
        os.close(write_end)
        with os.fdopen(read_end, "rb") as r:
            number = r.readline().strip()
        if not number:
            self.close()
            raise StepFailed("Xvfb did not start: " + open(self.log.name, errors="replace").read()[-500:])
        self.name = ":" + number.decode()
        f = open(os.path.join(fbdir, "Xvfb_screen0"), "rb")
        self.map = mmap.mmap(f.fileno(), 0, access=mmap.ACCESS_READ)
        f.close()
        h = struct.unpack(">25I", self.map[:100])
        self.offset = h[0] + h[19] * 12          # header, then the colour map
        self.stride, self.bpp, self.lsb_first = h[12], h[11] // 8, h[7] == 0
        self.width, self.height = h[4], h[5]
        if self.bpp != 4:
            raise StepFailed(f"Xvfb's screen has {h[11]} bits a pixel; 32 were expected")

    def frame(self):
        data = self.map[self.offset:self.offset + self.stride * self.height]
        stride = self.stride
        if self.lsb_first:
            return Frame(self.width, self.height, lambda x, y: (data[y * stride + x * 4 + 2], data[y * stride + x * 4 + 1], data[y * stride + x * 4]))
        return Frame(self.width, self.height, lambda x, y: (data[y * stride + x * 4 + 1], data[y * stride + x * 4 + 2], data[y * stride + x * 4 + 3]))

    def close(self):
        if self.proc.poll() is None:
            self.proc.terminate()
            try:
                self.proc.wait(10)
            except subprocess.TimeoutExpired:
                self.proc.kill()
                self.proc.wait()
        if hasattr(self, "map"):
            self.map.close()
        self.log.close()


# --- one game ----------------------------------------------------------------------------

class Game:
    """A game started on one scene, with the ways to drive it and to wait for what it shows."""

    def __init__(self, display, scratch, scene, setup=None, extra=()):
        self.display = display
        self.scratch = scratch
        self.pictures = os.path.join(scratch, "pictures")
        data = os.path.join(scratch, "data")
        os.makedirs(self.pictures)
        os.makedirs(data)
        prepare, more_args = setup or (None, [])
        if prepare:
            prepare(data)
        asound = os.path.join(scratch, "asound.conf")
        with open(asound, "w") as f:
            f.write("pcm.!default { type null }\n")
        env = dict(os.environ, DISPLAY=display.name, XDG_PICTURES_DIR=self.pictures, XDG_DATA_HOME=data,
                   ALSA_CONFIG_PATH=asound, DOTNET_CLI_TELEMETRY_OPTOUT="1", DOTNET_NOLOGO="1")
        self.log_path = os.path.join(scratch, "game.log")
        self.log = open(self.log_path, "wb")
        # Started in the scratch folder, so the copies the window library writes on F12 land there.
        self.proc = subprocess.Popen(
            ["dotnet", "run", "--no-build", "--project", os.path.join(REPO, "src", "Loft.Game"), "--",
             "--scene", scene, "--seed", "1", "--settings", os.path.join(scratch, "settings.db"),
             "--width", str(WIDTH), "--height", str(HEIGHT), "--frames", "100000", *more_args, *extra],
            cwd=scratch, env=env, stdin=subprocess.DEVNULL, stdout=self.log, stderr=subprocess.STDOUT,
            start_new_session=True)
        self.log_mark = 0
        self.pointer = None

    def stop(self):
        """Ends the game's whole process group (dotnet run and the game it started)."""
        try:
            os.killpg(self.proc.pid, signal.SIGTERM)
            self.proc.wait(10)
        except ProcessLookupError:
            pass
        except subprocess.TimeoutExpired:
            os.killpg(self.proc.pid, signal.SIGKILL)
            self.proc.wait()
        self.log.close()

    def log_text(self):
        with open(self.log_path, "rb") as f:
            return f.read().decode("utf-8", "replace")

    def until(self, what, ready, timeout=STEP_TIMEOUT):
        """Polls ready() until it holds; fails naming `what` after `timeout` or when the game ends."""
        end = time.monotonic() + timeout
        while True:
            value = ready()
            if value:
                return value
            if self.proc.poll() is not None:
                raise StepFailed(f"the game ended (exit code {self.proc.returncode}) while waiting for {what}")
            if time.monotonic() > end:
                raise StepFailed(f"no {what} after {timeout:.0f} s")
            time.sleep(POLL)

    def shows(self, what, test, timeout=STEP_TIMEOUT):
        """Waits until the screen passes test(frame)."""
        return self.until(what, lambda: test(self.display.frame()), timeout)

    def logged(self, pattern):
        """A test for a log line matching pattern written since the last mark."""
        return lambda: re.search(pattern, self.log_text()[self.log_mark:], re.M)

    def mark_log(self):
        self.log_mark = len(self.log_text())

    def xdotool(self, *args):
        subprocess.run(["xdotool", *map(str, args)], check=True, env=dict(os.environ, DISPLAY=self.display.name))

    def window(self):
        def found():
            r = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", "^Loft "], capture_output=True,
                               env=dict(os.environ, DISPLAY=self.display.name))
            return r.returncode == 0 and r.stdout.strip()
        self.until("game window", found, timeout=120)

    def move(self, x, y):
        self.xdotool("mousemove", x, y)
        self.pointer = (x, y)

    def park(self):
        self.move(*PARK)

    def until_done(self, action, what, done, attempts=3, timeout=5.0):
        """Runs action() until done() holds within `timeout` after it, at most `attempts` times."""
        for attempt in range(attempts):
            self.mark_log()
            action()
            try:
                return self.until(what, done, timeout)
            except StepFailed:
                if attempt == attempts - 1 or self.proc.poll() is not None:
                    raise
                print(f"    no {what} yet; trying again", flush=True)

    def click(self, x, y, what, done, hover=True):
        """Moves to (x, y), presses for 0.1 s and releases, until done() holds.

        The game reads where the pointer is once a frame, so the pointer must rest on the spot
        before the press and after the release: with hover it waits for the button under it to
        light up (at most 1 s), without for 0.1 s; then it stays until done() shows."""
        spot = (x - 8, y - 8, x + 9, y + 9)

        def press():
            before = self.display.frame().brightness(spot)
            moved = self.pointer != (x, y)
            self.move(x, y)
            if hover and moved:
                try:
                    self.shows("hover", lambda f: f.brightness(spot) > before + 6, timeout=1.0)
                except StepFailed:
                    print(f"    the spot ({x}, {y}) did not light up under the pointer", flush=True)
            elif moved:
                time.sleep(0.1)
            self.xdotool("mousedown", 1)
            time.sleep(0.1)
            self.xdotool("mouseup", 1)
        return self.until_done(press, what, done)

    def key(self, name, what, done):
        """Presses a key for 0.1 s until done() holds."""
        return self.until_done(lambda: self.hold_key(name, 0.1), what, done)

    def hold_key(self, name, seconds):
        self.xdotool("keydown", name)
        time.sleep(seconds)
        self.xdotool("keyup", name)

    def screenshot(self, dest):
        """F12, then the file the game names in its log once written; no stray copy may be left."""
        found = self.key("F12", "'Screenshot written' log line", self.logged(r"^\[Info\] Screenshot written to (.+)\.$"))
        path = found.group(1)
        if not path.startswith(self.pictures + os.sep) or not os.path.isfile(path):
            raise StepFailed(f"the screenshot {path} is not in the pictures folder {self.pictures}")
        strays = re.compile(r"^screenshot\d{3}\.png$")
        self.until("sweep of the window library's screenshotNNN.png copy",
                   lambda: not any(strays.match(n) for n in os.listdir(self.scratch)), timeout=10)
        shutil.copyfile(path, dest)


# --- the states of the pictures ------------------------------------------------------------

def loading_screen(f):
    return (f.share((0, 0, 200, 200), BACKDROP, 4) > 0.99 and f.share((1080, 520, 1280, 720), BACKDROP, 4) > 0.99
            and f.count((530, 260, 750, 330), TITLE, 30, 2) > 200 and f.count((570, 380, 720, 420), WHITE, 20) > 50)


def banner(f):
    return f.share((485, 674, 540, 682), BANNER) > 0.9


def menu_ready(f):
    return (banner(f) and f.share((66, 204, 120, 216), GREEN_BUTTON) > 0.9 and f.share((66, 475, 110, 480), BUTTON, 10) > 0.9
            and f.count((530, 35, 750, 100), TITLE, 30, 2) > 200)


def settings_open(f):
    return banner(f) and f.share((670, 626, 715, 640), GREEN_BUTTON) > 0.9 and f.share((0, 0, 1280, 720), BACKDROP, 40, 16) < 0.9


def controls_open(f):
    # The page's Back button (green) under the two columns, and the gold section titles.
    return (banner(f) and f.share((560, 580, 600, 600), GREEN_BUTTON) > 0.9
            and f.count((95, 185, 200, 205), TITLE, 40, 2) > 30)


def carousel_ready(f):
    return banner(f) and f.share((515, 565, 580, 575), LOAD_GREEN) > 0.9 and f.share((45, 320, 70, 330), BUTTON, 10) > 0.9


def arena_view(f):
    return f.share((1075, 570, 1110, 578), SHOOT_RED) > 0.9


def shooting(f):
    return f.share((1075, 498, 1100, 504), BUTTON, 10) > 0.9 and not arena_view(f)


def restore_button(f):
    return f.share((444, 590, 458, 654), RESTORE_BLUE) > 0.9


def wrecked(f):
    return banner(f) and restore_button(f)


def paused(f):
    return banner(f) and f.share((515, 282, 560, 292), GREEN_BUTTON) > 0.9


def grid_city_button(f):
    """The Grid City button, lit or not: a dark box in the panel with its light label."""
    box = (14, 298, 113, 320)
    dark = f.share(box, DESIGNER_BUTTON, 16) + f.share(box, DESIGNER_BUTTON_LIT, 16)
    return dark > 0.6 and len(f.text((26, 300, 100, 318))) > 30


def grid_city_progress(f):
    return f.count((10, 292, 240, 326), PROGRESS, 40)


def grid_city_done(f):
    return not grid_city_button(f) and grid_city_progress(f) == 0


def road_selected(f):
    return f.count((150, 60, 1280, 720), GUIDE, 40, 2) > 75


def car_view(f):
    """The red car in the middle of the picture, lit or in the shade of the buildings."""
    box = (400, 300, 880, 700)
    return sum(f.share(box, red, 24) for red in CAR_REDS) > 0.01


def road_state(f):
    """The panel's Road button drawn selected (the kit's green)."""
    box = (90, 180, 150, 202)
    return f.share(box, GREEN_BUTTON, 16) + f.share(box, GREEN_LIT, 16) > 0.5


def view_3d(f):
    """The panel's 3D view toggle drawn selected, and the horizon's light over the tilted city."""
    box = (20, 522, 220, 544)
    green = f.share(box, GREEN_BUTTON, 16) + f.share(box, GREEN_LIT, 16)
    # Past the tilted city the far ground's haze or the sky: light, where the top-down view shows ground.
    return green > 0.5 and f.brightness((250, 20, 1270, 60)) > 130


def drop_bar_fill(f):
    return f.count((16, 695, 276, 696), DROP_BAR, 16) / 260


def sky(f):
    return f.share((0, 0, 1280, 60), SKY, 12, 4) > 0.5


GUN_LABEL = (390, 18, 890, 52)


def start_grid_city(g):
    g.window()
    g.shows("designer panel with Grid City", grid_city_button)
    g.click(63, 309, "grid city progress", lambda: grid_city_progress(g.display.frame()) > 20)
    g.park()
    g.shows("finished grid city", grid_city_done, timeout=180)


def boot(g):
    g.window()
    g.shows("loading screen", loading_screen)


def first_screen(g, what, ready):
    g.window()
    g.park()
    g.shows(what, ready)


def menu(g):
    first_screen(g, "menu", menu_ready)


def settings(g):
    menu(g)
    g.click(185, 462, "settings panel", lambda: settings_open(g.display.frame()))
    g.park()


def controls(g):
    settings(g)
    g.click(525, 640, "controls page", lambda: controls_open(g.display.frame()))
    g.park()


def arena_select(g):
    first_screen(g, "car carousel", carousel_ready)


def open_car(g):
    arena_select(g)
    g.click(640, 591, "arena controls", lambda: arena_view(g.display.frame()))


def arena_wrecked(g):
    open_car(g)
    g.click(1160, 598, "Next gun button", lambda: shooting(g.display.frame()))
    for gun in ("automatic rifle", "heavy gun"):
        label = g.display.frame().text(GUN_LABEL)
        g.click(1160, 522, gun, lambda: len(g.display.frame().text(GUN_LABEL) ^ label) > 10)
    # Hold the trigger on the car until it has blown up and the restore button is up.
    g.move(660, 400)
    time.sleep(0.1)
    g.xdotool("mousedown", 1)
    try:
        g.shows("'Restore the car' button", restore_button, timeout=60)
    finally:
        g.xdotool("mouseup", 1)
    g.park()
    g.shows("banner", wrecked)


def replay_late(f):
    """The replay running with its bar most of the way along: the blast and the fire are on show."""
    return banner(f) and f.share((322, 638, 860, 644), REPLAY_BAR, 20) > 0.9 and f.share((1100, 640, 1240, 680), BUTTON, 10) > 0.5


def arena_replay(g):
    arena_wrecked(g)
    g.click(328, 622, "Replay button", lambda: g.display.frame().share((322, 638, 340, 644), REPLAY_BAR, 20) > 0.9)
    g.park()
    # A quarter-speed replay of eight seconds takes half a minute.
    g.shows("replay near its end", replay_late, timeout=60)


def arena_paused(g):
    open_car(g)
    g.park()
    g.key("Escape", "pause panel", lambda: paused(g.display.frame()))


def sandbox(g):
    g.window()
    g.park()
    # The bar fills up to each drop; after the fifth drop the newest body is in the air.
    state = {"drops": 0, "last": 0.0}

    def fifth_drop_falling(f):
        fill = drop_bar_fill(f)
        if fill < state["last"] - 0.2:
            state["drops"] += 1
        state["last"] = fill
        return state["drops"] >= 5 and fill >= 0.25

    g.shows("fifth drop", fifth_drop_falling)


def designer(g):
    start_grid_city(g)
    g.click(120, 191, "Road state", lambda: road_state(g.display.frame()))
    g.click(510, 612, "selected road", lambda: road_selected(g.display.frame()), hover=False)
    g.park()


def designer_car(g):
    start_grid_city(g)
    g.click(63, 345, "fitted terrain", g.logged(r"^\[Info\] All Points: \d+$"))
    g.park()
    g.key("f", "car view", lambda: car_view(g.display.frame()))
    g.hold_key("w", 1.5)


def traffic_on(f):
    """The panel's Traffic toggle drawn selected (the kit's green)."""
    box = (130, 336, 222, 354)
    return f.share(box, GREEN_BUTTON, 16) + f.share(box, GREEN_LIT, 16) > 0.5


def designer_traffic(g):
    start_grid_city(g)
    g.click(176, 345, "traffic on", lambda: traffic_on(g.display.frame()))
    # The count slider's far end: the most cars.
    g.click(228, 396, "traffic count", lambda: True, hover=False)
    g.park()
    time.sleep(3)
    g.key("f", "car view", lambda: car_view(g.display.frame()))
    g.hold_key("w", 1.0)
    time.sleep(1)


def imported_town(f):
    """The import's line on the green success strip, over the town."""
    return f.count((250, 8, 890, 42), (41, 122, 61), 30) > 2000 and f.share((250, 60, 890, 300), DESIGNER_SKY, 12) < 0.5


def designer_import(g):
    g.window()
    g.until("imported town", g.logged(r"^\[Info\] imported \d+ nodes"))
    g.park()
    g.shows("imported town with its line", imported_town)


def invented_town(scratch):
    """The designer's --import of the invented town tools/osm_town.py writes (no real map data)."""
    import random
    import osm_town
    path = os.path.join(scratch, "town.osm")
    osm_town.build(10, 80.0, random.Random(7)).write(path)
    return ["--import", path]


def designer_3d(g):
    start_grid_city(g)
    g.click(120, 533, "3D view", lambda: view_3d(g.display.frame()))
    g.park()


def roaddemo(g):
    g.window()
    g.park()
    g.until("road demo network", g.logged(r"^\[Info\] RoadDemo: \d+ nodes"))
    g.shows("road demo", sky)


def own_cars(data):
    """The data folder's cars folder holds the two cars tools/make_cars.py writes."""
    subprocess.run([sys.executable, os.path.join(HERE, "make_cars.py"), os.path.join(data, "loft", "cars")],
                   check=True, capture_output=True)


# name: (scene, the steps into the state, what the picture must show, pngcheck.py's least colours
#        [, (what to put in the data folder first, more command-line words)])
PICTURES = {
    # The loading screen is three colours: the backdrop, the title and the label.
    "boot": ("Boot", boot, loading_screen, 3),
    "menu": ("Menu", menu, menu_ready, MIN_COLOURS),
    "arena-select": ("Arena", arena_select, carousel_ready, MIN_COLOURS),
    "arena-own-car": ("Arena", arena_select, carousel_ready, MIN_COLOURS, (own_cars, ["--car", "Sedan GT"])),
    "arena-wrecked": ("Arena", arena_wrecked, wrecked, MIN_COLOURS),
    "arena-replay": ("Arena", arena_replay, replay_late, MIN_COLOURS),
    "arena-paused": ("Arena", arena_paused, paused, MIN_COLOURS),
    "sandbox": ("Sandbox", sandbox, lambda f: drop_bar_fill(f) >= 0.25, MIN_COLOURS),
    "settings": ("Menu", settings, settings_open, MIN_COLOURS),
    "controls": ("Menu", controls, controls_open, MIN_COLOURS),
    "designer": ("Designer", designer, road_selected, MIN_COLOURS),
    "designer-car": ("Designer", designer_car, car_view, MIN_COLOURS),
    "designer-import": ("Designer", designer_import, imported_town, MIN_COLOURS),
    "designer-3d": ("Designer", designer_3d, view_3d, MIN_COLOURS),
    "designer-traffic": ("Designer", designer_traffic, car_view, MIN_COLOURS),
    "roaddemo": ("RoadDemo", roaddemo, sky, MIN_COLOURS),
}

# name: what a picture's game gets on its command line besides the scene, made in its scratch folder
EXTRA_ARGS = {
    "designer-import": invented_town,
}


# --- the run -------------------------------------------------------------------------------

def make(display, name, out_dir, keep):
    scene, steps, expect, colours, *setup = PICTURES[name]
    dest = os.path.join(out_dir, name + ".png")
    for attempt in range(1, ATTEMPTS + 1):
        scratch = tempfile.mkdtemp(prefix=f"loft-shot-{name}-")
        game = Game(display, scratch, scene, setup[0] if setup else None, EXTRA_ARGS[name](scratch) if name in EXTRA_ARGS else ())
        started = time.monotonic()
        try:
            steps(game)
            game.screenshot(dest)
            if not expect(png_frame(dest)):
                raise StepFailed("the written picture does not show the state (it changed before the frame was taken)")
            check = subprocess.run([sys.executable, os.path.join(HERE, "pngcheck.py"), dest, str(colours)],
                                   capture_output=True, text=True)
            if check.returncode != 0:
                raise StepFailed("pngcheck: " + check.stdout.strip())
            print(f"{name}.png: {scene}, {time.monotonic() - started:.1f} s, attempt {attempt}; {check.stdout.strip()}", flush=True)
            return True
        except (StepFailed, subprocess.CalledProcessError) as e:
            print(f"{name}.png: attempt {attempt} failed: {e}", flush=True)
            try:
                write_png(os.path.join(keep, f"{name}.attempt{attempt}.screen.png"), display.frame())
            except OSError:
                pass
            print("    game log (last lines):\n" + "\n".join("    " + line for line in game.log_text().splitlines()[-15:]), flush=True)
        finally:
            game.stop()
            shutil.rmtree(scratch, ignore_errors=True)
    if os.path.exists(dest):
        os.remove(dest)
    return False


def main(argv):
    out_dir, only, build = os.path.join(REPO, "docs", "screenshots"), None, True
    args = list(argv)
    while args:
        a = args.pop(0)
        if a == "--list":
            for name, (scene, _, _, colours, *_) in PICTURES.items():
                print(f"{name}\t{scene}\t{colours}")
            return 0
        if a == "--no-build":
            build = False
        elif a == "--only" and args:
            only = args.pop(0).split(",")
        elif a in ("-h", "--help"):
            print(__doc__)
            return 0
        elif a.startswith("-"):
            print(f"screenshots.py: unknown option {a}", file=sys.stderr)
            return 2
        else:
            out_dir = os.path.abspath(a)
    names = only or list(PICTURES)
    unknown = [n for n in names if n not in PICTURES]
    if unknown:
        print(f"screenshots.py: no picture named {', '.join(unknown)}; pictures: {', '.join(PICTURES)}", file=sys.stderr)
        return 2
    for tool in ("Xvfb", "xdotool", "dotnet"):
        if shutil.which(tool) is None:
            print(f"screenshots.py: {tool} is not installed (Debian: apt-get install xvfb xdotool)", file=sys.stderr)
            return 1
    os.makedirs(out_dir, exist_ok=True)
    if build:
        r = subprocess.run(["dotnet", "build", os.path.join(REPO, "src", "Loft.Game"), "-c", "Debug", "-nologo", "-v", "q"],
                           capture_output=True, text=True)
        if r.returncode != 0:
            print(r.stdout[-3000:] + r.stderr[-2000:])
            return 1

    scratch = tempfile.mkdtemp(prefix="loft-shots-")
    # Ended by a signal (CI's time limit, Ctrl-C): the finally below still stops the X server and the game.
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(143))
    display = None
    failed = []
    try:
        display = Display(scratch)
        print(f"Pictures into {out_dir} on display {display.name}", flush=True)
        for name in names:
            if not make(display, name, out_dir, out_dir):
                failed.append(name)
    except StepFailed as e:
        print(f"screenshots.py: {e}", file=sys.stderr)
        return 1
    finally:
        if display is not None:
            display.close()
        shutil.rmtree(scratch, ignore_errors=True)
    if failed:
        print(f"{len(failed)} of {len(names)} pictures failed: {', '.join(failed)} (the screen at each failure: {out_dir}/NAME.attemptN.screen.png)")
        return 1
    print(f"{len(names)} pictures made")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
