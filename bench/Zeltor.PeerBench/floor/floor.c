// The floor for the peer bench: the least a room server can do for the same traffic. One thread, one
// epoll set, non-blocking sockets. A connection's first frame puts it in the room whose id the frame
// carries (the 32-bit little-endian number right after the 2-byte type, as in every room message), and
// every frame it sends is copied, as it came, to each member of that room with one send() per member.
// Once a second each room's members get the clock frame given on the command line, its room id filled in.
// It knows nothing else of the protocol: the generator sends the very frames it expects to receive.
// Usage: floor PORT CLOCK-FRAME-HEX; prints READY, stops when its standard input closes.
#define _GNU_SOURCE
#include <arpa/inet.h>
#include <errno.h>
#include <netinet/in.h>
#include <netinet/tcp.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/epoll.h>
#include <sys/socket.h>
#include <time.h>
#include <unistd.h>

#define MAX_FDS 65536
#define MAX_ROOMS 65536
#define ROOM_SIZE 16
#define BUFFER 65536
#define MAX_FRAME 4096

struct conn {
    int open;
    int room; // 0 until the first frame
    int filled;
    unsigned char *buffer;
};

struct room {
    int count;
    int members[ROOM_SIZE];
};

static struct conn conns[MAX_FDS];
static struct room rooms[MAX_ROOMS];
static unsigned char clock_frame[256];
static int clock_length;
static long dropped;

static long now_ms(void) {
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1000L + t.tv_nsec / 1000000L;
}

static void send_to(int fd, const unsigned char *frame, int length) {
    // The kernel's buffers hold far more than a reader that keeps up leaves in them; a full one loses the frame.
    if (send(fd, frame, length, MSG_DONTWAIT | MSG_NOSIGNAL) != length)
        dropped++;
}

static void leave(int fd) {
    struct conn *c = &conns[fd];
    if (c->room > 0) {
        struct room *r = &rooms[c->room];
        for (int i = 0; i < r->count; i++) {
            if (r->members[i] == fd) {
                r->members[i] = r->members[--r->count];
                break;
            }
        }
    }
    free(c->buffer);
    memset(c, 0, sizeof *c);
    close(fd);
}

static void relay(int fd, const unsigned char *frame, int length) {
    struct conn *c = &conns[fd];
    if (length < 10)
        return;
    int32_t id;
    memcpy(&id, frame + 6, 4);
    if (id <= 0 || id >= MAX_ROOMS)
        return;
    if (c->room == 0) {
        struct room *r = &rooms[id];
        if (r->count == ROOM_SIZE)
            return;
        c->room = id;
        r->members[r->count++] = fd;
    }
    struct room *r = &rooms[c->room];
    for (int i = 0; i < r->count; i++)
        send_to(r->members[i], frame, length);
}

static void readable(int fd) {
    struct conn *c = &conns[fd];
    for (;;) {
        int room = BUFFER - c->filled;
        ssize_t got = recv(fd, c->buffer + c->filled, room, MSG_DONTWAIT);
        if (got < 0 && errno == EINTR)
            continue;
        if (got < 0 && (errno == EAGAIN || errno == EWOULDBLOCK))
            return;
        if (got <= 0) {
            leave(fd);
            return;
        }
        c->filled += (int)got;
        int offset = 0;
        while (c->filled - offset >= 4) {
            uint32_t length = ntohl(*(uint32_t *)(c->buffer + offset));
            if (length > MAX_FRAME) {
                leave(fd);
                return;
            }
            if (c->filled - offset < 4 + (int)length)
                break;
            relay(fd, c->buffer + offset, 4 + (int)length);
            offset += 4 + (int)length;
        }
        memmove(c->buffer, c->buffer + offset, c->filled - offset);
        c->filled -= offset;
        // A short read emptied the socket.
        if (got < room)
            return;
    }
}

// Rooms tick in a hundred groups, one every 10 ms, so a second's clock frames spread as the server's timers do.
static void tick(int group, int *clock) {
    for (int id = group == 0 ? 100 : group; id < MAX_ROOMS; id += 100) {
        struct room *r = &rooms[id];
        if (r->count == 0)
            continue;
        memcpy(clock_frame + 6, &id, 4);
        int32_t value = clock[id] = clock[id] <= 0 ? 90 : clock[id] - 1;
        // The clock's value is the frame's last four bytes before the variable's flag byte.
        memcpy(clock_frame + clock_length - 5, &value, 4);
        for (int i = 0; i < r->count; i++)
            send_to(r->members[i], clock_frame, clock_length);
    }
}

int main(int argc, char **argv) {
    if (argc < 3) {
        fprintf(stderr, "usage: floor PORT CLOCK-FRAME-HEX\n");
        return 2;
    }
    const char *hex = argv[2];
    clock_length = (int)strlen(hex) / 2;
    if (clock_length < 15 || clock_length > (int)sizeof clock_frame) {
        fprintf(stderr, "the clock frame is not a room message\n");
        return 2;
    }
    for (int i = 0; i < clock_length; i++)
        sscanf(hex + 2 * i, "%2hhx", &clock_frame[i]);

    int listener = socket(AF_INET, SOCK_STREAM | SOCK_NONBLOCK, 0);
    int one = 1;
    setsockopt(listener, SOL_SOCKET, SO_REUSEADDR, &one, sizeof one);
    struct sockaddr_in address = {.sin_family = AF_INET, .sin_port = htons((uint16_t)atoi(argv[1])), .sin_addr.s_addr = htonl(INADDR_LOOPBACK)};
    if (bind(listener, (struct sockaddr *)&address, sizeof address) != 0 || listen(listener, 4096) != 0) {
        perror("listen");
        return 1;
    }
    int epoll = epoll_create1(0);
    struct epoll_event item = {.events = EPOLLIN, .data.fd = listener};
    epoll_ctl(epoll, EPOLL_CTL_ADD, listener, &item);
    item.data.fd = STDIN_FILENO;
    epoll_ctl(epoll, EPOLL_CTL_ADD, STDIN_FILENO, &item);
    printf("READY\n");
    fflush(stdout);

    static int clock[MAX_ROOMS];
    struct epoll_event events[256];
    long next_tick = now_ms() + 10;
    int group = 0;
    for (;;) {
        long wait = next_tick - now_ms();
        int ready = epoll_wait(epoll, events, 256, wait > 0 ? (int)wait : 0);
        if (ready < 0 && errno != EINTR) {
            perror("epoll_wait");
            return 1;
        }
        for (int i = 0; i < ready; i++) {
            int fd = events[i].data.fd;
            if (fd == listener) {
                int client;
                while ((client = accept4(listener, NULL, NULL, SOCK_NONBLOCK)) >= 0) {
                    if (client >= MAX_FDS) {
                        close(client);
                        continue;
                    }
                    setsockopt(client, IPPROTO_TCP, TCP_NODELAY, &one, sizeof one);
                    conns[client].open = 1;
                    conns[client].buffer = malloc(BUFFER);
                    struct epoll_event in = {.events = EPOLLIN, .data.fd = client};
                    epoll_ctl(epoll, EPOLL_CTL_ADD, client, &in);
                }
            } else if (fd == STDIN_FILENO) {
                char line[64];
                if (read(STDIN_FILENO, line, sizeof line) <= 0) {
                    fprintf(stderr, "floor: %ld frames dropped on full buffers\n", dropped);
                    return 0;
                }
            } else if (conns[fd].open) {
                readable(fd);
            }
        }
        while (now_ms() >= next_tick) {
            tick(group, clock);
            group = (group + 1) % 100;
            next_tick += 10;
        }
    }
}
