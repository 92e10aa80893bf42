// xpress: launch a program under the current X display, wait for its picture to settle, click a path of
// points (each followed by a settle), then one timed click: the time from its release to the first frame
// whose band of rows [B0,B1] of the window differs; then taps with fixed waits, then "ready".
// usage: xpress -g X,Y,W,H -b B0,B1 [-s SETTLE] [-w WAIT] [-c cx,cy]... -P cx,cy [-t cx,cy]... -- CMD...
// Points are on the 1920x1080 canvas of the game window. Prints "pid N", "press_to_change_ms T", "ready".
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <X11/extensions/XShm.h>
#include <sys/ipc.h>
#include <sys/shm.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>
extern int XTestFakeButtonEvent(Display *, unsigned int, Bool, unsigned long);
extern int XTestFakeMotionEvent(Display *, int, int, int, unsigned long);

static double now_ms(void) { struct timespec ts; clock_gettime(CLOCK_MONOTONIC, &ts); return ts.tv_sec * 1e3 + ts.tv_nsec / 1e6; }
static Display *d; static Window root; static XImage *img; static int sw, sh;
static int gx, gy, gw, gh; static double b0 = 0, b1 = 1;
static uint64_t hash_rows(double f0, double f1) {
  XShmGetImage(d, root, img, 0, 0, AllPlanes);
  uint64_t h = 1469598103934665603ULL; uint32_t *px = (uint32_t *)img->data;
  int y0 = gy + (int)(f0 * gh), y1 = gy + (int)(f1 * gh);
  for (int y = y0; y < y1 && y < sh; y++) for (int x = gx; x < gx + gw && x < sw; x++) h = (h ^ (px[y * sw + x] & 0xFFFFFF)) * 1099511628211ULL;
  return h;
}
static void settle(double s) {
  uint64_t last = hash_rows(0, 1); double since = now_ms();
  while (now_ms() - since < s * 1e3) { usleep(20000); uint64_t h = hash_rows(0, 1); if (h != last) { last = h; since = now_ms(); } }
}
static void click(int cx, int cy, int timed) {
  int x = gx + cx * gw / 1920, y = gy + cy * gh / 1080;
  XTestFakeMotionEvent(d, -1, x, y, 0); XFlush(d); usleep(150000);
  uint64_t before = hash_rows(b0, b1);
  XTestFakeButtonEvent(d, 1, True, 0); XFlush(d); usleep(60000);
  XTestFakeButtonEvent(d, 1, False, 0); XFlush(d);
  if (!timed) return;
  double t = now_ms();
  while (now_ms() - t < 20000) { if (hash_rows(b0, b1) != before) { printf("press_to_change_ms %.0f\n", now_ms() - t); fflush(stdout); return; } usleep(1000); }
  printf("press_to_change_ms timeout\n"); fflush(stdout);
}
int main(int argc, char **argv) {
  double settle_s = 1.5, wait_s = 7; int cs[32][2], nc = 0, ts[32][2], nt = 0, P[2] = {-1, -1}; int i = 1;
  for (; i < argc; i++) {
    if (!strcmp(argv[i], "--")) { i++; break; }
    if (i + 1 >= argc) return 1;
    char *v = argv[++i];
    switch (argv[i - 1][1]) {
      case 'g': sscanf(v, "%d,%d,%d,%d", &gx, &gy, &gw, &gh); break;
      case 'b': sscanf(v, "%lf,%lf", &b0, &b1); break;
      case 's': settle_s = atof(v); break;
      case 'w': wait_s = atof(v); break;
      case 'c': sscanf(v, "%d,%d", &cs[nc][0], &cs[nc][1]); nc++; break;
      case 'P': sscanf(v, "%d,%d", &P[0], &P[1]); break;
      case 't': sscanf(v, "%d,%d", &ts[nt][0], &ts[nt][1]); nt++; break;
      default: fprintf(stderr, "unknown option %s\n", argv[i - 1]); return 1;
    }
  }
  d = XOpenDisplay(NULL); if (!d) return 1;
  int scr = DefaultScreen(d); root = RootWindow(d, scr); sw = DisplayWidth(d, scr); sh = DisplayHeight(d, scr);
  XShmSegmentInfo shm;
  img = XShmCreateImage(d, DefaultVisual(d, scr), DefaultDepth(d, scr), ZPixmap, NULL, &shm, sw, sh);
  shm.shmid = shmget(IPC_PRIVATE, img->bytes_per_line * img->height, IPC_CREAT | 0600);
  shm.shmaddr = img->data = shmat(shm.shmid, NULL, 0); shm.readOnly = False;
  XShmAttach(d, &shm); XSync(d, False); shmctl(shm.shmid, IPC_RMID, NULL);
  pid_t pid = fork();
  if (pid == 0) { execvp(argv[i], argv + i); _exit(127); }
  printf("pid %d\n", pid); fflush(stdout);
  usleep(500000); settle(settle_s);
  for (int k = 0; k < nc; k++) { click(cs[k][0], cs[k][1], 0); settle(settle_s); }
  if (P[0] >= 0) click(P[0], P[1], 1);
  for (int k = 0; k < nt; k++) { usleep((useconds_t)(wait_s * 1e6)); click(ts[k][0], ts[k][1], 0); }
  usleep((useconds_t)(wait_s * 1e6));
  printf("ready\n"); fflush(stdout);
  pause();
  return 0;
}
