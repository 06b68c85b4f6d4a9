#!/usr/bin/env python3
"""Times what a person sees after a mouse release or a tap, on the X display in DISPLAY.

  probe.py release X Y KEYS TRIALS   press at (X, Y) on the root window, before each trial type the next of KEYS
                                     (one key a trial, in turn), hold 0.1 s, release; print the milliseconds from
                                     the release to the first change of the pixel at (X, Y)
  probe.py change X Y SECONDS [WX WY]
                                     press and release at (X, Y), watch the pixel there (or at (WX, WY)) for
                                     SECONDS and print the milliseconds from the release to its last change (the
                                     new screen drawn and still), or "lost" when it never changed

Events go through the XTest extension and the pixel is read with XGetImage in the same process, so the times
hold no process start-ups (an `import` or `xwd` a poll costs tens of milliseconds).
"""
import ctypes
import ctypes.util
import sys
import time

x11 = ctypes.CDLL(ctypes.util.find_library("X11"))
xtst = ctypes.CDLL(ctypes.util.find_library("Xtst"))
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XDefaultRootWindow.restype = ctypes.c_ulong
x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x11.XGetImage.restype = ctypes.c_void_p
x11.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint,
                          ctypes.c_ulong, ctypes.c_int]
x11.XGetPixel.restype = ctypes.c_ulong
x11.XGetPixel.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int]
x11.XDestroyImage.argtypes = [ctypes.c_void_p]
x11.XFlush.argtypes = [ctypes.c_void_p]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
x11.XStringToKeysym.restype = ctypes.c_ulong
x11.XStringToKeysym.argtypes = [ctypes.c_char_p]
x11.XKeysymToKeycode.restype = ctypes.c_ubyte
x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]

ALL_PLANES = 0xFFFFFFFF
Z_PIXMAP = 2

display = x11.XOpenDisplay(None)
if not display:
    sys.exit("probe.py: no X display")
root = x11.XDefaultRootWindow(display)


def pixel(x, y):
    image = x11.XGetImage(display, root, x, y, 1, 1, ALL_PLANES, Z_PIXMAP)
    value = x11.XGetPixel(image, 0, 0)
    x11.XDestroyImage(image)
    return value


def button(down):
    xtst.XTestFakeButtonEvent(display, 1, 1 if down else 0, 0)
    x11.XSync(display, 0)


def key(name):
    code = x11.XKeysymToKeycode(display, x11.XStringToKeysym(name.encode()))
    xtst.XTestFakeKeyEvent(display, code, 1, 0)
    x11.XSync(display, 0)
    time.sleep(0.05)
    xtst.XTestFakeKeyEvent(display, code, 0, 0)
    x11.XSync(display, 0)


def release_times(x, y, keys, trials):
    xtst.XTestFakeMotionEvent(display, -1, x, y, 0)
    x11.XSync(display, 0)
    for i in range(trials):
        key(keys[i % len(keys)])
        time.sleep(0.3)
        button(True)
        time.sleep(0.1)
        before = pixel(x, y)
        button(False)
        released = time.perf_counter()
        seen = None
        while time.perf_counter() - released < 1:
            if pixel(x, y) != before:
                seen = time.perf_counter()
                break
        print("%.2f" % ((seen - released) * 1000) if seen else "lost", flush=True)
        time.sleep(0.4)


def change_time(x, y, seconds, wx, wy):
    xtst.XTestFakeMotionEvent(display, -1, x, y, 0)
    x11.XSync(display, 0)
    time.sleep(0.05)
    last = pixel(wx, wy)
    button(True)
    time.sleep(0.05)
    button(False)
    released = time.perf_counter()
    last_change = None
    while time.perf_counter() - released < seconds:
        now = pixel(wx, wy)
        if now != last:
            last, last_change = now, time.perf_counter()
        time.sleep(0.0005)
    print("%.2f" % ((last_change - released) * 1000) if last_change else "lost", flush=True)


if sys.argv[1] == "release":
    release_times(int(sys.argv[2]), int(sys.argv[3]), sys.argv[4].split(","), int(sys.argv[5]))
elif sys.argv[1] == "change":
    watch = sys.argv[5:7] if len(sys.argv) >= 7 else sys.argv[2:4]
    change_time(int(sys.argv[2]), int(sys.argv[3]), float(sys.argv[4]), int(watch[0]), int(watch[1]))
else:
    sys.exit("probe.py release X Y KEYS TRIALS | change X Y SECONDS [WX WY]")
