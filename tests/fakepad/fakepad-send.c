// Plays a pad for the fakepad shim: reads commands, one a line, on standard input and writes
// evdev events into FIFOs in the folder given. Each command is acknowledged on standard output.
//   plug N [BUS VENDOR PRODUCT VERSION NAME]   create DIR/eventN (hot-plug) and wait until it is opened
//   unplug N                                   remove it and close it (the device is gone)
//   set N NAME VALUE [NAME VALUE ...]          buttons (0/1) and axes (raw values), then SYN_REPORT
//   sleep MS
// Buttons: A B X Y LB RB BACK START GUIDE LS RS. Axes: LX LY RX RY (-32768..32767, y down),
// LT RT (0..255), HX HY (the d-pad, -1..1, -1 = left/up).
#define _GNU_SOURCE
#include <errno.h>
#include <fcntl.h>
#include <linux/input.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <sys/time.h>
#include <time.h>
#include <unistd.h>

#define MAX_PADS 8

static const struct { const char *name; int type, code; } names[] = {
    { "A", EV_KEY, BTN_A }, { "B", EV_KEY, BTN_B }, { "X", EV_KEY, BTN_X }, { "Y", EV_KEY, BTN_Y },
    { "LB", EV_KEY, BTN_TL }, { "RB", EV_KEY, BTN_TR }, { "BACK", EV_KEY, BTN_SELECT },
    { "START", EV_KEY, BTN_START }, { "GUIDE", EV_KEY, BTN_MODE }, { "LS", EV_KEY, BTN_THUMBL },
    { "RS", EV_KEY, BTN_THUMBR },
    { "LX", EV_ABS, ABS_X }, { "LY", EV_ABS, ABS_Y }, { "LT", EV_ABS, ABS_Z },
    { "RX", EV_ABS, ABS_RX }, { "RY", EV_ABS, ABS_RY }, { "RT", EV_ABS, ABS_RZ },
    { "HX", EV_ABS, ABS_HAT0X }, { "HY", EV_ABS, ABS_HAT0Y },
};

static const char *dir;
static int fds[MAX_PADS];

static void path_of(char *buf, size_t size, int n, const char *suffix)
{
    snprintf(buf, size, "%s/event%d%s", dir, n, suffix);
}

static void emit(int fd, int type, int code, int value)
{
    struct input_event e = { .type = type, .code = code, .value = value };
    gettimeofday(&e.time, NULL);
    if (write(fd, &e, sizeof e) != sizeof e) { perror("fakepad-send: write"); exit(1); }
}

static int pad_index(const char *s)
{
    int n = s ? atoi(s) : -1;
    if (n < 0 || n >= MAX_PADS) { fprintf(stderr, "fakepad-send: pad number 0..%d\n", MAX_PADS - 1); exit(2); }
    return n;
}

static void plug(int n, char *id)
{
    char path[600];
    if (id && *id)
    {
        path_of(path, sizeof path, n, ".id");
        FILE *f = fopen(path, "w");
        if (!f) { perror(path); exit(1); }
        fprintf(f, "%s\n", id);
        fclose(f);
    }
    path_of(path, sizeof path, n, "");
    if (mkfifo(path, 0600) != 0 && errno != EEXIST) { perror(path); exit(1); }
    // Opening for writing succeeds once the game has opened the device (ENXIO until then).
    for (int tries = 0; tries < 2000; tries++)
    {
        int fd = open(path, O_WRONLY | O_NONBLOCK);
        if (fd >= 0) { fds[n] = fd; return; }
        if (errno != ENXIO) { perror(path); exit(1); }
        usleep(10000);
    }
    fprintf(stderr, "fakepad-send: nothing opened %s within 20 s\n", path);
    exit(1);
}

static void unplug(int n)
{
    char path[600];
    path_of(path, sizeof path, n, "");
    unlink(path);
    path_of(path, sizeof path, n, ".id");
    unlink(path);
    if (fds[n] >= 0) close(fds[n]);
    fds[n] = -1;
}

int main(int argc, char **argv)
{
    if (argc != 2) { fprintf(stderr, "usage: fakepad-send DIR < commands\n"); return 2; }
    dir = argv[1];
    signal(SIGPIPE, SIG_IGN);
    for (int i = 0; i < MAX_PADS; i++) fds[i] = -1;
    setvbuf(stdout, NULL, _IOLBF, 0);
    char line[1024];
    while (fgets(line, sizeof line, stdin))
    {
        line[strcspn(line, "\n")] = 0;
        char *save, *cmd = strtok_r(line, " ", &save);
        if (!cmd || *cmd == '#') continue;
        if (!strcmp(cmd, "plug"))
        {
            int n = pad_index(strtok_r(NULL, " ", &save));
            plug(n, strtok_r(NULL, "", &save));
            printf("plugged %d\n", n);
        }
        else if (!strcmp(cmd, "unplug"))
        {
            int n = pad_index(strtok_r(NULL, " ", &save));
            unplug(n);
            printf("unplugged %d\n", n);
        }
        else if (!strcmp(cmd, "set"))
        {
            int n = pad_index(strtok_r(NULL, " ", &save));
            if (fds[n] < 0) { fprintf(stderr, "fakepad-send: pad %d is not plugged\n", n); return 1; }
            for (char *name; (name = strtok_r(NULL, " ", &save));)
            {
                char *value = strtok_r(NULL, " ", &save);
                size_t i = 0;
                while (i < sizeof names / sizeof *names && strcmp(names[i].name, name)) i++;
                if (i == sizeof names / sizeof *names || !value) { fprintf(stderr, "fakepad-send: bad input '%s'\n", name); return 2; }
                emit(fds[n], names[i].type, names[i].code, atoi(value));
            }
            emit(fds[n], EV_SYN, SYN_REPORT, 0);
            printf("set %d\n", n);
        }
        else if (!strcmp(cmd, "sleep"))
        {
            char *ms = strtok_r(NULL, " ", &save);
            usleep((useconds_t)(ms ? atoi(ms) : 0) * 1000);
        }
        else { fprintf(stderr, "fakepad-send: unknown command '%s'\n", cmd); return 2; }
    }
    for (int i = 0; i < MAX_PADS; i++) if (fds[i] >= 0) unplug(i);
    return 0;
}
