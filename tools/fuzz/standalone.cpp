// Driver for compilers without libFuzzer: runs every file given on the command line (or in
// the folders given) through the fuzz target, then, for a number of seconds, mutations of
// them (bit flips, byte changes, insertions, deletions, digit runs, splices). Built with the
// same sanitizers; a finding aborts with the sanitizer's report and the input is saved as
// crash-input.ies in the current folder first.
#include <chrono>
#include <cstdint>
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <filesystem>
#include <fstream>
#include <iterator>
#include <random>
#include <string>
#include <vector>

extern "C" int LLVMFuzzerTestOneInput(const uint8_t* data, std::size_t size);

namespace {

std::vector<std::string> inputs;

void runOne(const std::string& s) {
    std::ofstream("crash-input.ies", std::ios::binary) << s;
    LLVMFuzzerTestOneInput(reinterpret_cast<const uint8_t*>(s.data()), s.size());
}

std::string mutate(std::string s, std::mt19937_64& rng) {
    auto pick = [&](std::size_t n) { return n == 0 ? 0 : static_cast<std::size_t>(rng() % n); };
    const int rounds = 1 + static_cast<int>(rng() % 6);
    for (int r = 0; r < rounds; ++r) {
        switch (rng() % 7) {
            case 0:
                if (!s.empty()) s[pick(s.size())] ^= static_cast<char>(1u << (rng() % 8));
                break;
            case 1:
                if (!s.empty()) s[pick(s.size())] = " \n\t,.-+e0123456789"[rng() % 18];
                break;
            case 2: s.insert(pick(s.size() + 1), 1, static_cast<char>(rng() % 256)); break;
            case 3:
                if (!s.empty()) s.erase(pick(s.size()), 1 + pick(16));
                break;
            case 4: s.insert(pick(s.size() + 1), std::string(1 + pick(12), "9000001"[rng() % 7])); break;
            case 5: {
                const std::string& o = inputs[pick(inputs.size())];
                std::size_t a = pick(o.size() + 1);
                s.insert(pick(s.size() + 1), o.substr(a, pick(o.size() - a + 1)));
                break;
            }
            default:
                if (!s.empty()) s.resize(pick(s.size() + 1));
                break;
        }
        if (s.size() > 200000) s.resize(200000);
    }
    return s;
}

}  // namespace

int main(int argc, char** argv) {
    double seconds = 60;
    for (int i = 1; i < argc; ++i) {
        if (!std::strcmp(argv[i], "--seconds") && i + 1 < argc) {
            seconds = std::atof(argv[++i]);
            continue;
        }
        std::filesystem::path p(argv[i]);
        std::vector<std::filesystem::path> files;
        if (std::filesystem::is_directory(p))
            for (auto& e : std::filesystem::directory_iterator(p)) files.push_back(e.path());
        else
            files.push_back(p);
        for (auto& f : files) {
            std::ifstream in(f, std::ios::binary);
            inputs.emplace_back(std::istreambuf_iterator<char>(in), std::istreambuf_iterator<char>());
        }
    }
    if (inputs.empty()) {
        std::fprintf(stderr, "usage: %s [--seconds S] corpus-folder-or-files...\n", argv[0]);
        return 2;
    }
    for (const std::string& s : inputs) runOne(s);
    std::mt19937_64 rng(20261223);
    const auto end = std::chrono::steady_clock::now() + std::chrono::duration<double>(seconds);
    long long runs = 0;
    while (std::chrono::steady_clock::now() < end) {
        for (int i = 0; i < 256; ++i, ++runs) runOne(mutate(inputs[rng() % inputs.size()], rng));
    }
    std::remove("crash-input.ies");
    std::printf("standalone fuzzing: %zu seeds, %lld mutated inputs, no finding\n", inputs.size(), runs);
    return 0;
}
