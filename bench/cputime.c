/* Prints the CPU time a running process has used so far, in nanoseconds: user and system, all its threads, those
   still running and those already ended. The clock ticks of /proc/PID/stat count in steps of 10 ms, too coarse for
   a table that should idle at a tenth of a percent of a core; the process's own CPU clock is exact.

     cputime PID

   Prints NA, exit code 1, when there is no such process. Built by bench/measure.sh:
   gcc -O2 -o cputime bench/cputime.c */
#include <stdio.h>
#include <stdlib.h>
#include <sys/types.h>
#include <time.h>

int main(int argc, char **argv)
{
    if (argc != 2) {
        fputs("usage: cputime PID\n", stderr);
        return 2;
    }
    clockid_t clock;
    struct timespec ts;
    if (clock_getcpuclockid((pid_t)atol(argv[1]), &clock) != 0 || clock_gettime(clock, &ts) != 0) {
        puts("NA");
        return 1;
    }
    printf("%lld\n", (long long)ts.tv_sec * 1000000000LL + ts.tv_nsec);
    return 0;
}
