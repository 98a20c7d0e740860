// Side-by-side reference: OpenCV's own DetectionBasedTracker on a recorded RGBA sequence, paced like a
// camera. Same cascades and parameters as the C# detector. Prints one line per frame:
//   F <frame> <main-thread ms> <published count> then "<id> <x> <y> <w> <h>" per face
// and a last line: S <frames> <seconds> <full-frame searches> <process CPU seconds>
#include <opencv2/core.hpp>
#include <opencv2/imgproc.hpp>
#include <opencv2/objdetect.hpp>
#include <opencv2/objdetect/detection_based_tracker.hpp>
#include <sys/resource.h>
#include <atomic>
#include <chrono>
#include <cstdio>
#include <cstdlib>
#include <fstream>
#include <thread>
#include <vector>

namespace {

class CascadeAdapter : public cv::DetectionBasedTracker::IDetector {
public:
    CascadeAdapter(const std::string& file, int flags, std::atomic<long>* counter)
        : cascade_(cv::makePtr<cv::CascadeClassifier>(file)), flags_(flags), counter_(counter) {
        if (cascade_->empty()) { std::fprintf(stderr, "cannot load %s\n", file.c_str()); std::exit(2); }
    }
    void detect(const cv::Mat& image, std::vector<cv::Rect>& objects) override {
        cascade_->detectMultiScale(image, objects, scaleFactor, minNeighbours, flags_, minObjSize, maxObjSize);
        if (counter_) counter_->fetch_add(1);
    }
private:
    cv::Ptr<cv::CascadeClassifier> cascade_;
    int flags_;
    std::atomic<long>* counter_;
};

}  // namespace

int main(int argc, char** argv) {
    if (argc < 8) {
        std::fprintf(stderr, "usage: %s frames.rgba width height count fps haar.xml lbp.xml\n", argv[0]);
        return 1;
    }
    const char* path = argv[1];
    const int w = std::atoi(argv[2]), h = std::atoi(argv[3]), n = std::atoi(argv[4]);
    const double fps = std::atof(argv[5]);

    std::atomic<long> searches{0};
    // Full-frame search: scale factor 1.1, 2 neighbours, scale the image, faces of at least 0.2 × height.
    auto main = cv::makePtr<CascadeAdapter>(argv[6], cv::CASCADE_SCALE_IMAGE, &searches);
    main->setScaleFactor(1.1f);
    main->setMinNeighbours(2);
    main->setMinObjectSize(cv::Size((int)(h * 0.2), (int)(h * 0.2)));
    // Window search: Canny pruning, scale the image, biggest object only (the tracker sets the minimum size).
    auto tracking = cv::makePtr<CascadeAdapter>(argv[7],
        cv::CASCADE_DO_CANNY_PRUNING | cv::CASCADE_SCALE_IMAGE | cv::CASCADE_FIND_BIGGEST_OBJECT, nullptr);
    tracking->setScaleFactor(1.1f);
    tracking->setMinNeighbours(2);

    cv::DetectionBasedTracker::Parameters params;
    params.maxTrackLifetime = 5;
    params.minDetectionPeriod = 0;
    cv::DetectionBasedTracker tracker(main, tracking, params);
    if (!tracker.run()) { std::fprintf(stderr, "tracker did not start\n"); return 3; }

    std::ifstream in(path, std::ios::binary);
    if (!in) { std::fprintf(stderr, "cannot read %s\n", path); return 4; }
    cv::Mat rgba(h, w, CV_8UC4), gray;
    std::vector<cv::DetectionBasedTracker::Object> objects;
    const auto period = std::chrono::duration<double>(1.0 / fps);
    const auto start = std::chrono::steady_clock::now();
    for (int f = 0; f < n; f++) {
        std::this_thread::sleep_until(start + std::chrono::duration_cast<std::chrono::steady_clock::duration>(period * f));
        if (!in.read(reinterpret_cast<char*>(rgba.data), (std::streamsize)w * h * 4)) break;
        auto t0 = std::chrono::steady_clock::now();
        cv::cvtColor(rgba, gray, cv::COLOR_RGBA2GRAY);
        cv::equalizeHist(gray, gray);
        tracker.process(gray);
        tracker.getObjects(objects);
        auto t1 = std::chrono::steady_clock::now();
        std::printf("F %d %.4f %zu", f, std::chrono::duration<double, std::milli>(t1 - t0).count(), objects.size());
        for (auto& o : objects) std::printf(" %d %d %d %d %d", o.second, o.first.x, o.first.y, o.first.width, o.first.height);
        std::printf("\n");
    }
    double secs = std::chrono::duration<double>(std::chrono::steady_clock::now() - start).count();
    tracker.stop();
    // Process CPU (all threads, user and system) over the whole run.
    rusage use{};
    getrusage(RUSAGE_SELF, &use);
    double cpu = use.ru_utime.tv_sec + use.ru_stime.tv_sec + (use.ru_utime.tv_usec + use.ru_stime.tv_usec) / 1e6;
    std::printf("S %d %.3f %ld %.3f\n", n, secs, searches.load(), cpu);
    return 0;
}
