// xsettle: start a program under the current X display and time its picture, read from the X server
// itself (not from the program): how long from its start until the screen first changes, and until the
// picture that then stays unchanged for SETTLE seconds first appeared.
//
// usage: xsettle [-i POLL_MS] [-s SETTLE_S] [-t TIMEOUT_S] [-o PICTURE.ppm] -- COMMAND [ARGS...]
//
// Prints "pid N" once the program is started (it leads a process group of its own, so whatever it starts
// can be measured and stopped with it), then "first_ms T" and "settled_ms T" and exits 0, leaving the
// program running. Exits 1 with "exited" or "timeout" when the program ends or never settles.
// Times are measured after each screen read, so they are late by at most one poll (POLL_MS, 10 ms).
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <X11/extensions/XShm.h>
#include <signal.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/ipc.h>
#include <sys/shm.h>
#include <sys/wait.h>
#include <time.h>
#include <unistd.h>

static double clock_ms(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return ts.tv_sec * 1e3 + ts.tv_nsec / 1e6;
}

static Display *dpy;
static Window root;
static XImage *shot;
static XShmSegmentInfo seg;
static int width, height;

// One read of the whole screen; its pixels (colour bits only) folded into a 64-bit FNV-1a hash.
static uint64_t read_screen(void)
{
    XShmGetImage(dpy, root, shot, 0, 0, AllPlanes);
    uint64_t h = 14695981039346656037ULL;
    for (int y = 0; y < height; y++) {
        const uint32_t *row = (const uint32_t *)(shot->data + (size_t)y * shot->bytes_per_line);
        for (int x = 0; x < width; x++) {
            h ^= row[x] & 0xFFFFFFu;
            h *= 1099511628211ULL;
        }
    }
    return h;
}

static void save_ppm(const char *path)
{
    FILE *f = fopen(path, "wb");
    if (!f) { perror(path); return; }
    fprintf(f, "P6\n%d %d\n255\n", width, height);
    for (int y = 0; y < height; y++) {
        const uint32_t *row = (const uint32_t *)(shot->data + (size_t)y * shot->bytes_per_line);
        for (int x = 0; x < width; x++) {
            unsigned char rgb[3] = { (row[x] >> 16) & 255, (row[x] >> 8) & 255, row[x] & 255 };
            fwrite(rgb, 1, 3, f);
        }
    }
    fclose(f);
}

int main(int argc, char **argv)
{
    double poll_ms = 10, settle_s = 1.5, timeout_s = 60;
    const char *picture = NULL;
    int opt;
    while ((opt = getopt(argc, argv, "i:s:t:o:")) != -1) {
        switch (opt) {
        case 'i': poll_ms = atof(optarg); break;
        case 's': settle_s = atof(optarg); break;
        case 't': timeout_s = atof(optarg); break;
        case 'o': picture = optarg; break;
        default:
            fprintf(stderr, "usage: xsettle [-i POLL_MS] [-s SETTLE_S] [-t TIMEOUT_S] [-o PICTURE.ppm] -- COMMAND [ARGS...]\n");
            return 2;
        }
    }
    if (optind >= argc) { fprintf(stderr, "xsettle: no command\n"); return 2; }

    dpy = XOpenDisplay(NULL);
    if (!dpy) { fprintf(stderr, "xsettle: cannot open the display (DISPLAY=%s)\n", getenv("DISPLAY") ? getenv("DISPLAY") : ""); return 2; }
    int screen = DefaultScreen(dpy);
    root = RootWindow(dpy, screen);
    width = DisplayWidth(dpy, screen);
    height = DisplayHeight(dpy, screen);
    if (!XShmQueryExtension(dpy)) { fprintf(stderr, "xsettle: the X server has no MIT-SHM\n"); return 2; }
    shot = XShmCreateImage(dpy, DefaultVisual(dpy, screen), DefaultDepth(dpy, screen), ZPixmap, NULL, &seg, width, height);
    if (!shot || shot->bits_per_pixel != 32) { fprintf(stderr, "xsettle: needs a 24-bit screen\n"); return 2; }
    seg.shmid = shmget(IPC_PRIVATE, (size_t)shot->bytes_per_line * height, IPC_CREAT | 0600);
    seg.shmaddr = shot->data = shmat(seg.shmid, NULL, 0);
    seg.readOnly = False;
    XShmAttach(dpy, &seg);
    XSync(dpy, False);
    shmctl(seg.shmid, IPC_RMID, NULL); // freed once both sides detach, whatever happens to this process

    uint64_t before = read_screen();
    double t0 = clock_ms();
    pid_t pid = fork();
    if (pid < 0) { perror("fork"); return 2; }
    if (pid == 0) {
        setpgid(0, 0);
        execvp(argv[optind], argv + optind);
        perror(argv[optind]);
        _exit(127);
    }
    setpgid(pid, pid);
    printf("pid %d\n", (int)pid);
    fflush(stdout);

    uint64_t last = before;
    double first = -1, since = -1; // since: when the picture now on screen first appeared
    for (;;) {
        int status;
        if (waitpid(pid, &status, WNOHANG) == pid) { printf("exited\n"); return 1; }
        uint64_t h = read_screen();
        double t = clock_ms() - t0;
        if (h != before && first < 0) first = t;
        if (h != last) { last = h; since = t; }
        // Settled: a picture of the program's (not the empty screen) unchanged for SETTLE seconds.
        if (h != before && since >= 0 && t - since >= settle_s * 1e3) break;
        if (t > timeout_s * 1e3) { printf("timeout\n"); return 1; }
        usleep((useconds_t)(poll_ms * 1e3));
    }
    printf("first_ms %.0f\nsettled_ms %.0f\n", first, since);
    if (picture) save_ppm(picture);
    fflush(stdout);
    XShmDetach(dpy, &seg);
    shmdt(seg.shmaddr);
    XCloseDisplay(dpy);
    return 0;
}
