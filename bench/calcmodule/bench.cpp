// Throughput of calculateLight on two working areas, through the public entry point exactly as
// the program calls it (files read and parsed inside every call, the module's threads at work):
//   (a) 1000 m x 40 m road with 60 poles in two staggered rows;
//   (b) 100 m x 100 m square with 500 luminaires: street optics, post tops, type B floodlights.
// Reports luminaire-sample evaluations per second for each thread count (the module counts an
// evaluation for every luminaire-sample pair it visits after culling by the luminaire's cut-off
// cone), the speed-up over 1 thread, the deviation of the result from the tests' double-precision
// reference on a subsample, and the process's peak resident memory.
//
// The library is loaded at run time. With several --library options the libraries are measured
// in turn for every layout and thread count, so that all of them see the same machine load; the
// summary at the end gives one line per library. On 1 thread the call runs on the calling thread
// alone, so its processor time is shown too: unlike the wall time it hardly changes when other
// work shares the machine.
// Options: --library NAME=PATH (repeatable; default: the library built beside the benchmark),
// --vector LIST (each library once for each CALCMODULE_VECTOR setting of the comma-separated
// list, e.g. default,avx2: the widest inner loop and the AVX2 one side by side),
// --quick (shorter timing), --seconds S (time per measurement, default 1.5), --repeat N (measure
// everything N times), --threads N,M,... (the thread counts, default 1, 8 and all hardware
// threads), --verbose (every message of the module's log).
#include <dlfcn.h>
#include <sys/resource.h>
#include <time.h>
#include <unistd.h>

#include <algorithm>
#include <chrono>
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <filesystem>
#include <fstream>
#include <string>
#include <thread>
#include <vector>

#include "fixtures.h"

using fixtures::Ies;
using fixtures::kRad;

namespace {

using CalculateFn = decltype(&calculateLight);
using SetDebugFn = decltype(&SetDebugFunction);

// One library under test, loaded with its own copy of everything (RTLD_LOCAL).
struct Library {
    std::string name, path;
    std::string vector;  // CALCMODULE_VECTOR for its calls; empty: as the environment has it
    CalculateFn calculate = nullptr;
};

std::string inheritedVector;  // CALCMODULE_VECTOR as the benchmark found it
long long lastEvaluations = -1;
int lastThreads = -1;
std::string lastPath = "-";
bool verbose = false;

// The module's summary line ends "...; N luminaire-sample evaluations on T threads in X ms".
void sink(const char* message) {
    if (verbose) std::printf("    module: %s\n", message);
    const char* p = std::strstr(message, " luminaire-sample evaluations on ");
    if (!p) return;
    const char* q = p;
    while (q > message && q[-1] >= '0' && q[-1] <= '9') --q;
    lastEvaluations = std::atoll(q);
    lastThreads = std::atoi(p + std::strlen(" luminaire-sample evaluations on "));
    // "... on T threads (PATH inner loop) in ..." names the inner loop that ran.
    const char* open = std::strstr(p, " threads (");
    const char* close = open ? std::strstr(open, " inner loop)") : nullptr;
    lastPath = open && close ? std::string(open + std::strlen(" threads ("), close) : "-";
}

// Asymmetric street optics: a wide lobe along the road (C0/C180) and towards the street side
// (C90), peak near 65 degrees, light up to 88 degrees (so no sample can be culled).
double streetOptics(double c, double g) {
    if (g >= 88) return 0;
    double along = std::fabs(std::cos(c * kRad)), street = std::max(0.0, std::sin(c * kRad));
    double peak = 58 + 10 * along;
    double lobe = std::exp(-std::pow((g - peak) / 14, 2)) * (0.35 + 0.65 * std::max(along, street));
    double house = std::sin(c * kRad) < 0 ? 0.55 : 1.0;
    return (180 + 900 * lobe) * house * (1 - g / 100);
}

double postTop(double, double g) { return g < 95 ? 260 + 120 * std::sin(g * kRad) : 30; }

double flood(double h, double v) {
    double off2 = h * h + v * v;
    return 24000 * std::exp(-off2 / 180);
}

struct File {
    std::string path;
    fixtures::Reference reference;
};

File makeFile(const std::string& dir, const std::string& name, Ies ies) {
    File f;
    f.path = dir + "/" + name;
    std::ofstream(f.path, std::ios::binary) << ies.text();
    f.reference = fixtures::Reference::fromIes(ies);
    return f;
}

struct Layout {
    const char* name;
    float sizeX, sizeY, step;
    std::vector<Light> lights;
    std::vector<const File*> files;  // per light
};

double now() {
    return std::chrono::duration<double>(std::chrono::steady_clock::now().time_since_epoch()).count();
}

double threadCpuNow() {
    timespec t{};
    clock_gettime(CLOCK_THREAD_CPUTIME_ID, &t);
    return static_cast<double>(t.tv_sec) + 1e-9 * static_cast<double>(t.tv_nsec);
}

struct Measure {
    double seconds = 0;       // median wall time of one call
    double cpuSeconds = 0;    // median processor time of the calling thread in one call
    long long evaluations = 0;
    int threads = 0;
    std::string path;  // the inner loop the module used
};

Measure measure(const Library& lib, const Layout& l, int threads, double budget, std::vector<float>& data,
                CalculationResult& result) {
    setenv("CALCMODULE_THREADS", std::to_string(threads).c_str(), 1);
    if (!lib.vector.empty()) setenv("CALCMODULE_VECTOR", lib.vector.c_str(), 1);
    else if (inheritedVector.empty()) unsetenv("CALCMODULE_VECTOR");
    else setenv("CALCMODULE_VECTOR", inheritedVector.c_str(), 1);
    std::vector<double> times, cpu;
    // One call first, untimed: the module starts its workers on the first call that needs them.
    lib.calculate(l.sizeX, l.sizeY, l.step, l.lights.data(), static_cast<int32_t>(l.lights.size()), data.data(), &result);
    double start = now();
    for (int i = 0; (now() - start < budget || i < 3) && i < 10000; ++i) {
        std::fill(data.begin(), data.end(), 0.f);
        result = CalculationResult{};
        double t0 = now(), c0 = threadCpuNow();
        lib.calculate(l.sizeX, l.sizeY, l.step, l.lights.data(), static_cast<int32_t>(l.lights.size()), data.data(), &result);
        cpu.push_back(threadCpuNow() - c0);
        times.push_back(now() - t0);
    }
    std::sort(times.begin(), times.end());
    std::sort(cpu.begin(), cpu.end());
    Measure m;
    m.seconds = times[times.size() / 2];
    m.cpuSeconds = cpu[cpu.size() / 2];
    m.evaluations = lastEvaluations;
    m.threads = lastThreads;
    m.path = lastPath;
    return m;
}

// Worst relative deviation from the double-precision reference over about `samples` samples.
void compareWithReference(const Layout& l, const std::vector<float>& data, const CalculationResult& r, int samples,
                          double& worst, double& total) {
    const long long count = static_cast<long long>(r.nx) * r.ny;
    const long long stride = std::max(1LL, count / samples) | 1;  // odd, so rows and columns both vary
    double sumGot = 0, sumRef = 0;
    worst = 0;
    for (long long i = 0; i < count; i += stride) {
        int j = static_cast<int>(i / r.nx), k = static_cast<int>(i % r.nx);
        double x = r.zeroPointX + k * static_cast<double>(l.step), z = r.zeroPointY - j * static_cast<double>(l.step);
        double e = 0;
        for (std::size_t n = 0; n < l.lights.size(); ++n) e += fixtures::referenceE(l.files[n]->reference, l.lights[n], x, z);
        double got = data[static_cast<std::size_t>(i)];
        worst = std::max(worst, std::fabs(got - e) / std::max(e, 1e-3 * r.maxIllum));
        sumGot += got;
        sumRef += e;
    }
    total = sumRef > 0 ? std::fabs(sumGot - sumRef) / sumRef : 0;
}

// Thread counts from "N,M,...": false on anything else.
bool parseCounts(const char* text, std::vector<int>& counts) {
    counts.clear();
    for (const char* p = text; *p;) {
        char* end = nullptr;
        long n = std::strtol(p, &end, 10);
        if (end == p || n < 1 || n > 256 || (*end != ',' && *end != '\0')) return false;
        if (std::find(counts.begin(), counts.end(), static_cast<int>(n)) == counts.end()) counts.push_back(static_cast<int>(n));
        p = *end == ',' ? end + 1 : end;
    }
    return !counts.empty();
}

bool load(Library& lib) {
    void* handle = dlopen(lib.path.c_str(), RTLD_NOW | RTLD_LOCAL);
    if (!handle) {
        std::fprintf(stderr, "cannot load %s: %s\n", lib.path.c_str(), dlerror());
        return false;
    }
    lib.calculate = reinterpret_cast<CalculateFn>(dlsym(handle, "calculateLight"));
    auto setDebug = reinterpret_cast<SetDebugFn>(dlsym(handle, "SetDebugFunction"));
    if (!lib.calculate || !setDebug) {
        std::fprintf(stderr, "%s does not export calculateLight and SetDebugFunction\n", lib.path.c_str());
        return false;
    }
    setDebug(&sink);
    return true;
}

// The system's load averages over 1, 5 and 15 minutes, as /proc/loadavg gives them.
std::string loadAverage() {
    std::ifstream in("/proc/loadavg");
    std::string one, five, fifteen;
    if (!(in >> one >> five >> fifteen)) return "unknown";
    return one + " " + five + " " + fifteen;
}

std::string rate(double r) {
    char buf[32];
    std::snprintf(buf, sizeof buf, "%.2e /s", r);
    return buf;
}

}  // namespace

int main(int argc, char** argv) {
    double budget = 1.5;
    int repeat = 1;
    const int hardware = static_cast<int>(std::max(1u, std::thread::hardware_concurrency()));
    std::vector<int> threadCounts = {1, 8};
    if (hardware != 8 && hardware != 1) threadCounts.push_back(hardware);
    std::vector<Library> libraries;
    std::vector<std::string> vectors;
    for (int i = 1; i < argc; ++i) {
        bool ok = true;
        if (!std::strcmp(argv[i], "--quick")) budget = 0.3;
        else if (!std::strcmp(argv[i], "--verbose")) verbose = true;
        else if (!std::strcmp(argv[i], "--threads") && i + 1 < argc) ok = parseCounts(argv[++i], threadCounts);
        else if (!std::strcmp(argv[i], "--seconds") && i + 1 < argc) budget = std::atof(argv[++i]);
        else if (!std::strcmp(argv[i], "--repeat") && i + 1 < argc) ok = (repeat = std::atoi(argv[++i])) >= 1;
        else if (!std::strcmp(argv[i], "--library") && i + 1 < argc) {
            const std::string arg = argv[++i];
            const std::size_t eq = arg.find('=');
            ok = eq != std::string::npos && eq > 0 && eq + 1 < arg.size();
            if (ok) libraries.push_back(Library{arg.substr(0, eq), arg.substr(eq + 1), ""});
        } else if (!std::strcmp(argv[i], "--vector") && i + 1 < argc) {
            vectors.clear();
            for (const char* p = argv[++i]; *p;) {
                const char* end = std::strchr(p, ',');
                vectors.emplace_back(p, end ? static_cast<std::size_t>(end - p) : std::strlen(p));
                p = end ? end + 1 : p + std::strlen(p);
            }
            ok = !vectors.empty();
        } else ok = false;
        if (!ok) {
            std::fprintf(stderr,
                         "usage: %s [--library NAME=PATH]... [--vector default,avx2,off] [--quick] [--seconds S] "
                         "[--repeat N] [--threads N,M,...] [--verbose]\n",
                         argv[0]);
            return 2;
        }
    }
    if (libraries.empty()) libraries.push_back(Library{"library", CALCMODULE_LIBRARY_PATH, ""});
    if (const char* v = std::getenv("CALCMODULE_VECTOR")) inheritedVector = v;
    if (!vectors.empty()) {
        // Every library once for each inner loop asked for ("default": the widest it has).
        std::vector<Library> each;
        for (const Library& lib : libraries)
            for (const std::string& v : vectors)
                each.push_back(Library{lib.name + (v == "default" ? "" : "/" + v), lib.path, v == "default" ? "" : v});
        libraries = each;
    }
    for (Library& lib : libraries)
        if (!load(lib)) return 1;

    char pattern[] = "/tmp/calcmodule-bench-XXXXXX";
    if (!mkdtemp(pattern)) {
        std::perror("mkdtemp");
        return 1;
    }
    const std::string dir = pattern;

    Ies street;
    street.vertical = fixtures::range(0, 180, 2.5);
    street.horizontal = fixtures::range(0, 355, 5);
    street.value = streetOptics;
    Ies streetWide = street;
    streetWide.horizontal = fixtures::range(0, 180, 5);  // the same optics stored as a half
    streetWide.value = [](double c, double g) { return streetOptics(c, g) * 1.3; };
    Ies post;
    post.vertical = fixtures::range(0, 180, 5);
    post.horizontal = {0};
    post.value = postTop;
    Ies floodB;
    floodB.type = 2;
    floodB.vertical = fixtures::range(-90, 90, 2.5);
    floodB.horizontal = fixtures::range(-90, 90, 2.5);
    floodB.value = flood;
    const File fStreet = makeFile(dir, "street.ies", street), fWide = makeFile(dir, "street-half.ies", streetWide),
               fPost = makeFile(dir, "post-top.ies", post), fFlood = makeFile(dir, "flood-b.ies", floodB);

    std::vector<Layout> layouts;
    {
        // Step as the program chooses it: a hundredth of the shorter side, at least 0.1 m.
        Layout a{"(a) 1000 m x 40 m, 60 poles", 1000, 40, 0.4f, {}, {}};
        for (int i = 0; i < 60; ++i) {
            bool north = i % 2 == 0;
            float x = -490 + (1000.f / 60) * i;
            const File* f = i % 4 < 2 ? &fStreet : &fWide;
            a.lights.push_back(fixtures::light(f->path, x, north ? 11.f : -11.f, 10, north ? -90.f : 90.f, 5));
            a.files.push_back(f);
        }
        layouts.push_back(a);
        Layout b{"(b) 100 m x 100 m, 500 luminaires", 100, 100, 1.0f, {}, {}};
        unsigned seed = 12345;
        auto rnd = [&seed]() {
            seed = seed * 1664525u + 1013904223u;
            return static_cast<float>(seed >> 8) / 16777216.f;
        };
        for (int i = 0; i < 500; ++i) {
            float x = -47.5f + 5 * (i % 20), z = -48 + 4 * (i / 20);
            float kind = rnd();
            if (kind < 0.6f) {
                const File* f = rnd() < 0.5f ? &fStreet : &fWide;
                b.lights.push_back(fixtures::light(f->path, x, z, 8 + 4 * rnd(), -180 + 360 * rnd(), 10 * rnd()));
                b.files.push_back(f);
            } else if (kind < 0.9f) {
                b.lights.push_back(fixtures::light(fPost.path, x, z, 4 + rnd()));
                b.files.push_back(&fPost);
            } else {
                b.lights.push_back(fixtures::light(fFlood.path, x, z, 12, -180 + 360 * rnd(), 30 + 30 * rnd()));
                b.files.push_back(&fFlood);
            }
        }
        layouts.push_back(b);
    }

    std::printf("calcmodule benchmark: %d hardware threads, %.1f s per measurement, median time per call\n", hardware,
                budget);
    for (const Library& lib : libraries) std::printf("  %s: %s\n", lib.name.c_str(), lib.path.c_str());
    std::printf("load average at the start: %s\n", loadAverage().c_str());
    // Whether each library met the target on every layout and round.
    std::vector<bool> met(libraries.size(), true);
    // summary[library][layout] lists "rate (speed-up)" for each thread count, one entry per repeat.
    std::vector<std::vector<std::vector<std::string>>> summary(libraries.size(), std::vector<std::vector<std::string>>(layouts.size()));
    for (int round = 0; round < repeat; ++round) {
        for (std::size_t li = 0; li < layouts.size(); ++li) {
            const Layout& l = layouts[li];
            const int nxe = 2 * static_cast<int>(std::ceil(l.sizeX / (2 * l.step) + 0.5f)) + 1;
            const int nye = 2 * static_cast<int>(std::ceil(l.sizeY / (2 * l.step) + 0.5f)) + 1;
            std::vector<float> data(static_cast<std::size_t>(nxe + 2) * (nye + 2));
            CalculationResult result{};
            std::printf("\n%s: grid %d x %d = %d samples, %zu luminaires, %lld luminaire-sample pairs\n", l.name, nxe, nye,
                        nxe * nye, l.lights.size(), static_cast<long long>(nxe) * nye * static_cast<long long>(l.lights.size()));
            std::printf("  %-12s %-8s %-8s %10s %14s %14s %9s %16s\n", "library", "threads", "loop", "ms/call",
                        "evaluations", "evaluations/s", "speed-up", "per cpu second");
            std::vector<double> single(libraries.size(), 0), eight(libraries.size(), 0);
            for (int t : threadCounts) {
                for (std::size_t bi = 0; bi < libraries.size(); ++bi) {
                    const Library& lib = libraries[bi];
                    const Measure m = measure(lib, l, t, budget, data, result);
                    const double r = m.evaluations / m.seconds;
                    if (t == 1) single[bi] = r;
                    if (t == 8) eight[bi] = r;
                    const double speedUp = single[bi] > 0 ? r / single[bi] : 0;
                    char cpu[32] = "";
                    if (m.threads == 1) std::snprintf(cpu, sizeof cpu, "%.3e", m.evaluations / m.cpuSeconds);
                    char speed[16] = "";
                    if (single[bi] > 0) std::snprintf(speed, sizeof speed, "%.2fx", speedUp);
                    std::printf("  %-12s %-8d %-8s %10.2f %14lld %14.3e %9s %16s\n", lib.name.c_str(), m.threads,
                                m.path.c_str(), m.seconds * 1e3, m.evaluations, r, speed, cpu);
                    std::string entry = rate(r);
                    if (t != 1 && single[bi] > 0) {
                        char buf[24];
                        std::snprintf(buf, sizeof buf, " (%.1fx)", speedUp);
                        entry += buf;
                    }
                    summary[bi][li].push_back(entry);
                    // The result of every library on every thread count is checked against
                    // the reference once.
                    if (round > 0) continue;
                    double worst = 0, total = 0;
                    compareWithReference(l, data, result, 3000, worst, total);
                    if (worst > 1e-3) {
                        std::printf("  %s on %d threads: worst sample %.4f %% from the double-precision reference\n",
                                    lib.name.c_str(), m.threads, worst * 100);
                        met[bi] = false;
                    }
                }
            }
            double worst = 0, total = 0;
            compareWithReference(l, data, result, 3000, worst, total);
            std::printf("  average %.3f lux, max %.3f lux; against the double-precision reference: worst sample %.4f %%, "
                        "sum %.5f %%\n",
                        static_cast<double>(result.averageIllum), static_cast<double>(result.maxIllum), worst * 100,
                        total * 100);
            for (std::size_t bi = 0; bi < libraries.size(); ++bi) {
                const bool ok = eight[bi] >= 2e9;
                met[bi] = met[bi] && ok;  // not measured on 8 threads: not met
                if (eight[bi] <= 0 || single[bi] <= 0) continue;
                std::printf("  %s, 8 threads: %.3e evaluations/s (target 2e9), speed-up %.2f: %s\n",
                            libraries[bi].name.c_str(), eight[bi], eight[bi] / single[bi], ok ? "met" : "not met");
            }
        }
    }
    std::printf("\nsummary: evaluations per second of the median call (speed-up over 1 thread); threads");
    for (int t : threadCounts) std::printf(" %d", t);
    std::printf("\n");
    for (std::size_t bi = 0; bi < libraries.size(); ++bi)
        for (int round = 0; round < repeat; ++round) {
            std::printf("| %s |", libraries[bi].name.c_str());
            for (std::size_t li = 0; li < layouts.size(); ++li)
                for (std::size_t ti = 0; ti < threadCounts.size(); ++ti)
                    std::printf(" %s |", summary[bi][li][static_cast<std::size_t>(round) * threadCounts.size() + ti].c_str());
            std::printf("\n");
        }
    struct rusage usage {};
    getrusage(RUSAGE_SELF, &usage);
    std::printf("load average at the end: %s\n", loadAverage().c_str());
    std::printf("\npeak resident memory: %.1f MiB\n", usage.ru_maxrss / 1024.0);
    for (std::size_t bi = 0; bi < libraries.size(); ++bi)
        std::printf("target (2e9 evaluations/s on 8 threads in every measurement, within 0.1 %% of the reference) %s for %s\n",
                    met[bi] ? "met" : "NOT met", libraries[bi].name.c_str());
    std::error_code ec;
    std::filesystem::remove_all(dir, ec);
    return 0;
}
